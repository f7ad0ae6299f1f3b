using System.Diagnostics;

namespace Inkfolk.Tests;

/// <summary>
/// A real full disk under a test's folder: a tiny memory file system mounted there and filled up, so every
/// write into it fails with "no space left on device" while reading and making names still work. Needs
/// the right to mount (the test machines run as root): where that right is missing, <see cref="CanMount"/> says so
/// and the cases that need a full disk are reported as skipped, not passed.
/// </summary>
public static class FullDisk
{
    private static readonly Lazy<bool> Mountable = new(Probe);

    /// <summary>Whether this process may mount the memory file system a full disk is made of.</summary>
    public static bool CanMount => Mountable.Value;

    /// <summary>Why a full-disk case is skipped where <see cref="CanMount"/> is false.</summary>
    public const string CannotMount = "making a full disk needs the right to mount a memory file system, which this machine does not give";

    private static bool Probe()
    {
        var folder = Directory.CreateTempSubdirectory("inkfolk-mount-probe").FullName;
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=4k", "inkfolk-full-disk", folder);
            Run("umount", "-l", folder);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { }
        }
    }

    /// <summary>Mounts a full file system on <paramref name="folder"/> (made if missing, hidden while mounted).</summary>
    public static void MountOn(string folder)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", "size=4k,mode=0777", "inkfolk-full-disk", folder);
        string filler = Path.Combine(folder, ".filler");
        try
        {
            using var fs = new FileStream(filler, FileMode.CreateNew, FileAccess.Write);
            var block = new byte[4096];
            for (int i = 0; i < 64; i++)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // Full: that is the point.
        }
        if (new FileInfo(filler).Length == 0) throw new InvalidOperationException($"the full disk on {folder} took no filler");
    }

    /// <summary>Unmounts every full disk at or under <paramref name="root"/>, deepest first.</summary>
    public static void UnmountUnder(string root)
    {
        string prefix = Path.GetFullPath(root).TrimEnd('/');
        var mounts = File.ReadAllLines("/proc/self/mounts")
            .Select(l => l.Split(' '))
            .Where(f => f.Length > 2 && f[0] == "inkfolk-full-disk")
            .Select(f => f[1].Replace("\\040", " "))
            .Where(m => m == prefix || m.StartsWith(prefix + "/", StringComparison.Ordinal))
            .OrderByDescending(m => m.Length);
        foreach (var m in mounts) Run("umount", "-l", m);
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
    }
}
