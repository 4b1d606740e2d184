using System.Diagnostics;

namespace SafetyQuest.Tests;

/// <summary>The crash tests' child process (tests/SaveCrash), run from this test's output folder.</summary>
internal static class CrashChild
{
    /// <summary>A process for the child with these arguments, its output (and, when asked, its input) redirected; not yet started.</summary>
    public static Process Make(bool input, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = input,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveCrash.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return new Process { StartInfo = info };
    }
}
