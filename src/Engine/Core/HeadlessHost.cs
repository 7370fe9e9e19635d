namespace Engine;

/// <summary>Runs an engine without a window on a fixed clock (tools, tests, --headless).</summary>
public static class HeadlessHost
{
    /// <summary>Steps frames of <paramref name="deltaSeconds"/>; negative frames runs until quit is requested.</summary>
    public static int Run(Runtime runtime, int frames, float deltaSeconds = 1f / 60f, IFrameDriver? driver = null)
    {
        Application.IsHeadless = true;
        using var context = MainThreadSynchronizationContext.Install(runtime);
        // No window: the devices reach the UI through the bridge.
        using var ui = new UI.UIDeviceBridge(runtime);
        for (int i = 0; (frames < 0 || i < frames) && !Application.QuitRequested; i++)
        {
            if (driver != null)
            {
                if (driver.Finished) break;
                driver.BeforeFrame(runtime, i);
            }
            ui.Poll();
            runtime.Step(deltaSeconds);
        }
        return 0;
    }
}
