namespace Engine;

/// <summary>
/// Plays the game from outside: called before every frame, it may only report device changes (keyboard, mouse,
/// gamepad) and read the scene. Hosts call it on the main thread.
/// </summary>
public interface IFrameDriver
{
    /// <summary>Called before frame <paramref name="frame"/> (0 first) is stepped.</summary>
    void BeforeFrame(Runtime runtime, int frame);

    /// <summary>True once the driver is done; the host then stops stepping frames.</summary>
    bool Finished { get; }
}
