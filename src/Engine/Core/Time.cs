namespace Engine;

public static partial class Time
{
    internal static int FrameCountSafe => 0;
}
