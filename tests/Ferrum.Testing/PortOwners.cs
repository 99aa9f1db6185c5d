using System.Globalization;
using System.Net.Sockets;

namespace Ferrum.Testing;

/// <summary>
/// Which processes listen on a loopback port. A port the system handed out (port 0) and that a stopped program closed
/// may be handed to any listener made next, another test's server among them: a test that checks the port was closed
/// blames only the stopped program's own processes.
/// </summary>
public static class PortOwners
{
    /// <summary>
    /// Answers the processes of <paramref name="tree"/> that still listen on <paramref name="port"/>: none when nothing
    /// takes a connection there; outside Linux, where the owners cannot be read, any listener counts as the tree's (0).
    /// </summary>
    public static List<int> StillListening(int port, IReadOnlySet<int> tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        using (var probe = new TcpClient())
        {
            try
            {
                probe.Connect("127.0.0.1", port);
            }
            catch (SocketException)
            {
                return [];
            }
        }

        return OperatingSystem.IsLinux() ? [.. ListenerPids(port).Where(tree.Contains)] : [0];
    }

    // The process and every process below it, from each process's parent in /proc (none outside Linux).
    public static HashSet<int> ProcessTree(int root)
    {
        var tree = new HashSet<int> { root };
        if (!OperatingSystem.IsLinux())
        {
            return tree;
        }

        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc").Where(static d => Path.GetFileName(d).All(char.IsAsciiDigit)))
        {
            try
            {
                // "pid (name) state ppid …": the name may hold spaces, so the fields are read after its closing bracket.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = int.Parse(after[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile.
            }
        }

        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (pid, parent) in parents)
            {
                grew |= tree.Contains(parent) && tree.Add(pid);
            }
        }

        return tree;
    }

    // The processes that listen on the port, from the kernel's socket tables and each process's open files (processes
    // that cannot be read are left out).
    public static List<int> ListenerPids(int port)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        string hex = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" }.Where(File.Exists))
        {
            foreach (var fields in File.ReadLines(table).Skip(1).Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
            {
                // Local address, state 0A (listening), inode.
                if (fields.Length > 9 && fields[1].EndsWith(hex, StringComparison.Ordinal) && fields[3] == "0A")
                {
                    inodes.Add("socket:[" + fields[9] + "]");
                }
            }
        }

        var pids = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc").Where(static d => Path.GetFileName(d).All(char.IsAsciiDigit)))
        {
            try
            {
                if (Directory.EnumerateFileSystemEntries(Path.Combine(dir, "fd")).Any(fd => new FileInfo(fd).LinkTarget is { } target && inodes.Contains(target)))
                {
                    pids.Add(int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile, or not ours to read.
            }
        }

        return pids;
    }
}
