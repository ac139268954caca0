using System.Diagnostics;

namespace Loopdrive.Tests;

/// <summary>
/// A small tmpfs mounted for one test, to run out of disk for real. Mounting needs root; where it
/// is not allowed, tests marked <see cref="TinyDiskFactAttribute"/> skip.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    public string Root { get; }

    public TinyDisk(int kilobytes)
    {
        Root = Directory.CreateTempSubdirectory("loopdrive-tinydisk-").FullName;
        if (!Mount(Root, kilobytes)) throw new InvalidOperationException("could not mount a tmpfs at " + Root);
    }

    /// <summary>Takes every free byte, then gives back <paramref name="spare"/> of them.</summary>
    public void Fill(int spare = 0)
    {
        string filler = Path.Combine(Root, "filler");
        using (var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[512];
            try { while (true) fs.Write(block); }
            catch (IOException) { }
            if (spare > 0) fs.SetLength(Math.Max(0, fs.Length - spare));
        }
    }

    public void Free() => File.Delete(Path.Combine(Root, "filler"));

    /// <summary>Makes the whole disk read-only; even root cannot write to it then.</summary>
    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Root)) throw new InvalidOperationException("could not make " + Root + " read-only");
    }

    public void Dispose()
    {
        Run("umount", "-l", Root);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    static bool Mount(string at, int kilobytes) => Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", at);

    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static readonly Lazy<bool> allowed = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        var probe = Directory.CreateTempSubdirectory("loopdrive-tinydisk-probe-").FullName;
        bool ok = Mount(probe, 64);
        if (ok) Run("umount", probe);
        Directory.Delete(probe);
        return ok;
    });

    public static bool Allowed => allowed.Value;
}

/// <summary>A test that needs a real full disk; skips where a tmpfs cannot be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (!TinyDisk.Allowed) Skip = "needs root to mount a small tmpfs";
    }
}

/// <summary>A table of cases that need a real full or read-only disk; skips where a tmpfs cannot be mounted.</summary>
public sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (!TinyDisk.Allowed) Skip = "needs root to mount a small tmpfs";
    }
}
