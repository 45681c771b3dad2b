using System.Diagnostics;

namespace RouteSiege.Desktop.Tests;

/// <summary>An Xvfb server on a free display number for the length of a test.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int Terminate = 15;

    private readonly Process server;

    public VirtualDisplay()
    {
        for (var number = 170; number < 230; number++)
        {
            if (!Free(number)) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !Serves(process, number)) Thread.Sleep(50);
            if (!process.HasExited && Serves(process, number))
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
        // Asked to end, the server removes its lock and socket; killed outright it leaves them behind, and
        // enough of those once used up every display number.
        if (!server.HasExited) ProgramRunner.Signal(server.Id, Terminate);
        if (!server.WaitForExit(5000)) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }

    // Two tests may start a server on the same free number at once; the socket is then there for both,
    // and only the lock tells which server won (the other one exits).
    private static bool Serves(Process process, int number)
    {
        if (!File.Exists($"/tmp/.X11-unix/X{number}")) return false;
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var owner) && owner == process.Id;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>No server holds the number: no lock, or only one left by a server that is gone.</summary>
    private static bool Free(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        var socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        int owner;
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out owner)) return false;
        }
        catch (IOException)
        {
            return false;
        }
        if (Directory.Exists($"/proc/{owner}")) return false;
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return true;
    }
}
