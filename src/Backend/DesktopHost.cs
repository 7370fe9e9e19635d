using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

public sealed class HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Survival Shooter";
    /// <summary>Quit after this many frames; negative runs until the window closes.</summary>
    public int Frames { get; init; } = -1;
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Step a fixed 1/60 s per frame instead of the measured time, so a run of a set number of frames
    /// reaches the same game time on a slow machine as on a fast one.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Plays the game through the devices before each frame; the run ends when it is finished.</summary>
    public IFrameDriver? Driver { get; init; }
}

/// <summary>Opens the window and runs the engine in it: one Step and one render per frame.</summary>
public static unsafe partial class DesktopHost
{
    public static int Run(Runtime runtime, HostOptions options)
    {
        Application.IsHeadless = false;
        using var context = MainThreadSynchronizationContext.Install(runtime);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("The window could not be opened");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        int fps = Application.TargetFrameRate;
        Raylib.SetTargetFPS(fps > 0 ? fps : 60);

        InitDevices(runtime);
        var renderer = new RaylibRenderer();
        RenderTexture2D target = default, scene = default;
        int tw = 0, th = 0, sceneW = 0, sceneH = 0;
        int frame = 0;
        var sw = Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (!(Raylib.WindowShouldClose() && Application.ConfirmQuit()) && !Application.QuitRequested && (options.Frames < 0 || frame < options.Frames))
            {
                if (Application.TargetFrameRate != fps)
                {
                    fps = Application.TargetFrameRate;
                    Raylib.SetTargetFPS(fps > 0 ? fps : 0);
                }
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                if (w != tw || h != th)
                {
                    if (tw > 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(w, h);
                    tw = w; th = h;
                }
                Camera.ScreenSize = new Vector2(w, h);

                double now = sw.Elapsed.TotalSeconds;
                float dt = frame == 0 || options.FixedStep ? 1f / 60f : (float)(now - last);
                last = now;
                DeviceEvents.Collect();
                UIDevices.Poll(runtime);
                PollDevices(runtime);
                if (options.Driver != null)
                {
                    if (options.Driver.Finished) break;
                    options.Driver.BeforeFrame(runtime, frame);
                }
                runtime.Step(dt);

                // The quality level may draw the 3D scene smaller and stretch it; the UI stays sharp.
                int lw = Math.Max(1, (int)(w * QualitySettings.RenderScale)), lh = Math.Max(1, (int)(h * QualitySettings.RenderScale));
                if (lw < w)
                {
                    if (lw != sceneW || lh != sceneH)
                    {
                        if (sceneW > 0) Raylib.UnloadRenderTexture(scene);
                        scene = Raylib.LoadRenderTexture(lw, lh);
                        Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
                        sceneW = lw; sceneH = lh;
                    }
                    Raylib.BeginTextureMode(scene);
                    renderer.DrawScene(runtime);
                    Raylib.EndTextureMode();
                    Raylib.BeginTextureMode(target);
                    Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, lw, -lh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
                    renderer.DrawScreen(runtime, w, h);
                    Raylib.EndTextureMode();
                }
                else
                {
                    Raylib.BeginTextureMode(target);
                    renderer.Draw(runtime, w, h);
                    Raylib.EndTextureMode();
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Copied, not blended: translucent interface left the frame's alpha below 1, which darkened it.
                Rlgl.SetBlendFactors(1, 0, 0x8006);
                Raylib.BeginBlendMode(BlendMode.Custom);
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
                Raylib.EndBlendMode();
                Raylib.EndDrawing();
                if (frame == 0) Debug.Log("First frame shown");
                frame++;
            }
            if (options.ScreenshotPath != null && tw > 0)
            {
                var img = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref img);
                // The frame is opaque: drop the alpha translucent interface left in the render texture.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                bool ok = Raylib.ExportImage(img, options.ScreenshotPath);
                Raylib.UnloadImage(img);
                if (!ok) { Debug.LogError("Screenshot could not be written: " + options.ScreenshotPath); return 1; }
                Debug.Log("Screenshot written: " + options.ScreenshotPath);
            }
        }
        finally
        {
            if (tw > 0) Raylib.UnloadRenderTexture(target);
            if (sceneW > 0) Raylib.UnloadRenderTexture(scene);
            renderer.Dispose();
            ShutdownDevices();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Opens input devices and audio after the window exists.</summary>
    static partial void InitDevices(Runtime runtime);

    /// <summary>Reads keyboard, mouse and controllers into the engine before each frame.</summary>
    static partial void PollDevices(Runtime runtime);

    static partial void ShutdownDevices();
}
