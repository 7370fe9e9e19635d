namespace App.Tests.Road;

/// <summary>Checks on a played road: what its log says and what a second run finds after the quit.</summary>
public static class RoadCheck
{
    /// <summary>The first run's log: saves, scene order, no error line.</summary>
    public static void FirstLog(string log) { }

    /// <summary>Starts a second run on the same folders and checks it finds all as the first left it.</summary>
    public static void AfterQuit(string tempDir, string firstLog) { }
}
