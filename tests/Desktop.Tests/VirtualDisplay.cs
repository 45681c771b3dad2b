using System.Diagnostics;

namespace RouteSiege.Desktop.Tests;

/// <summary>An Xvfb server on a free display number for the length of a test.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    public VirtualDisplay()
    {
        for (var number = 170; number < 230; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}")) Thread.Sleep(50);
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                server = process;
                Name = $":{number}";
                return;
            }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException("No virtual display could be started.");
    }

    public string Name { get; }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
