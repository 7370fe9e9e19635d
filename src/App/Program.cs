/*
 * Entry point of the game: reads the command line, prepares the engine and hands control to a
 * host. LaunchOptions.TryParse turns the arguments into settings; Main checks those that need the
 * registered scenes or a driver, boots the first scene and lets HeadlessHost or DesktopHost run
 * until it returns the exit code. Bad options end with code 2 before any scene starts, and --help
 * ends with 0. The order matters: scenes are registered before --scene is checked, and the static
 * settings are in place before Boot.
 */
using System.Globalization;
using Engine;
using Engine.Backend;

namespace App;

public static class Program
{
    const string Usage = """
        Usage: App [--headless] [--frames N] [--screenshot FILE] [--scene NAME] [--host HOST] [--port N] [--secure-port N] [--store prompt|auto|off] [--driver "TYPE, ASSEMBLY.dll"]
          --headless         run without a window (tools and tests)
          --frames N         quit after N frames (stepping a fixed 1/60 s clock)
          --screenshot FILE  write a PNG of the last frame (needs a window)
          --scene NAME       start in the named scene
          --host HOST        host name or address of the game's servers (this run only)
          --port N           port of the account and update services (this run only)
          --secure-port N    port of the encrypted account endpoint (this run only)
          --store MODE       the offline store: prompt (ask, the default), auto (pay at once) or off
          --driver SPEC      play through the devices with a driver type: "Namespace.Type, path/to/Assembly.dll"
                             (a public IFrameDriver with a parameterless constructor; the run ends when it finishes)
        """;

    public static int Main(string[] args)
    {
        // Set for later threads and for this one, so that numbers read and written without an
        // explicit culture do not follow the system's language, for example 0,5 for 0.5.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        if (!LaunchOptions.TryParse(args, out var opts, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Reached only if the whole line parsed, so --help beside an unknown option still gives
        // the error and code 2.
        if (opts.Help) { Console.WriteLine(Usage); return 0; }

        // Opened ahead of the runtime so that start-up messages reach the file; help and parse
        // errors have returned by now and open no log.
        Debug.OpenLogFile(Path.Combine(Application.PersistentDataPath, "Logs", "game.log"));
        using var runtime = new Runtime();
        GameSetup.Register(runtime);
        // Options that were not given arrive as null.
        try { Mirvel.Net.NetConfig.Override(opts.Host, opts.Port, opts.SecurePort); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (opts.Scene != null && !SceneManager.IsInBuild(opts.Scene))
        {
            Console.Error.WriteLine("unknown scene: " + opts.Scene + " (scenes: " + string.Join(", ", GameSetup.SceneNames()) + ")");
            return 2;
        }
        if (opts.Headless && opts.Screenshot != null)
        {
            Console.Error.WriteLine("--screenshot needs a window; drop --headless");
            return 2;
        }

        IFrameDriver? driver = null;
        // Comes after the cheaper checks, since it loads an assembly and runs the driver's
        // constructor.
        if (opts.Driver != null && !FrameDrivers.TryCreate(opts.Driver, out driver, out var driverError))
        {
            Console.Error.WriteLine(driverError);
            return 2;
        }

        // This and the store mode are set before Boot so that they hold from the first scene on.
        Application.IsHeadless = opts.Headless;
        Mirvel.Pay.PayManager.StoreMode = opts.Store;
        runtime.Boot(opts.Scene ?? GameSetup.FirstScene);
        // The desktop host uses the fixed step for a limited run or a driven one. --frames 0
        // counts as limited; without --frames the value is -1, and only a driver then fixes the
        // step.
        int rc = opts.Headless
            ? HeadlessHost.Run(runtime, opts.Frames, driver: driver)
            : DesktopHost.Run(runtime, new HostOptions { Frames = opts.Frames, ScreenshotPath = opts.Screenshot, FixedStep = opts.Frames >= 0 || driver != null, Driver = driver });
        // The host has returned, but the runtime is still open here; it is disposed when Main
        // returns.
        if (driver is IDisposable d) d.Dispose();
        Debug.CloseLogFile();
        return rc;
    }
}

public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// -1 means no limit was given; the parser refuses negative numbers, so the two cannot be
    /// confused.
    /// </summary>
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Null here and in the two ports means the option was not given.
    /// </summary>
    public string? Host { get; private set; }
    public int? Port { get; private set; }
    public int? SecurePort { get; private set; }
    public Engine.Purchasing.OfflineStoreMode Store { get; private set; } = Engine.Purchasing.OfflineStoreMode.Prompt;
    public string? Driver { get; private set; }

    /// <summary>
    /// On false the options may be only partly filled and error holds the reason. An option given
    /// twice keeps its last value.
    /// </summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares the loop's i, so a value it takes is not read again as an option: in
            // "--frames 10 --headless" it moves i from 0 to 1 and the loop goes on at 2. Returns
            // null at the end of the line, and takes the next argument as it stands even if it
            // starts with dashes.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--frames":
                    var f = Next();
                    // The number style accepts a sign, so -5 parses and is then refused by the
                    // test for n < 0.
                    if (f == null || !int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                    { error = "--frames needs a whole number of frames"; return false; }
                    options.Frames = n; break;
                case "--screenshot":
                    options.Screenshot = Next();
                    if (string.IsNullOrEmpty(options.Screenshot)) { error = "--screenshot needs a file name"; return false; }
                    break;
                case "--scene":
                    options.Scene = Next();
                    if (string.IsNullOrEmpty(options.Scene)) { error = "--scene needs a scene name"; return false; }
                    break;
                case "--host":
                    options.Host = Next();
                    if (string.IsNullOrEmpty(options.Host)) { error = "--host needs a host name or address"; return false; }
                    break;
                case "--port" or "--secure-port":
                    var p = Next();
                    // This number style takes digits only, so "+80" and " 80" are refused.
                    if (p == null || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    { error = a + " needs a port from 1 to 65535"; return false; }
                    if (a == "--port") options.Port = port; else options.SecurePort = port;
                    break;
                case "--store":
                    if (!Engine.Purchasing.OfflinePurchaseService.TryParseMode(Next(), out var mode))
                    { error = "--store needs prompt, auto or off"; return false; }
                    options.Store = mode; break;
                case "--driver":
                    options.Driver = Next();
                    if (string.IsNullOrEmpty(options.Driver)) { error = "--driver needs \"Namespace.Type, path/to/Assembly.dll\""; return false; }
                    break;
                default:
                    // A mistyped option stops the start instead of being passed over.
                    error = "unknown option: " + a; return false;
            }
        }
        return true;
    }
}
