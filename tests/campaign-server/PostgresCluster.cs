using System.Diagnostics;
using Npgsql;

namespace Cancha.CampaignServer.Tests;

/// <summary>
/// A PostgreSQL cluster to run the store against: the one that <see cref="Variable"/> names (a connection string
/// of a role that may create databases, as .ci/run sets it), or else a throwaway one made here with initdb and
/// pg_ctl, listening on a Unix socket in its own temporary folder only, and removed on dispose.
/// </summary>
internal sealed class PostgresCluster : IDisposable
{
    public const string Variable = "CANCHA_TEST_POSTGRES";

    private readonly string? folder;
    private readonly string? binDir;
    private readonly string[] startCommand = [];

    /// <summary>Connects to the cluster's maintenance database.</summary>
    public string AdminConnectionString { get; }

    private PostgresCluster(string adminConnectionString, string? folder, string? binDir, string[]? startCommand = null)
    {
        AdminConnectionString = adminConnectionString;
        this.folder = folder;
        this.binDir = binDir;
        this.startCommand = startCommand ?? [];
    }

    /// <summary>Whether <see cref="Stop"/> and <see cref="Restart"/> can be used: a cluster made here.</summary>
    public bool CanStop => folder is not null;

    /// <summary>Stops a cluster made here as an outage does: every session is ended at once ("fast" mode).</summary>
    public void Stop()
    {
        if (folder is null || binDir is null) throw new InvalidOperationException("only a cluster made here can be stopped");
        Run(Path.Combine(binDir, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "stop");
    }

    /// <summary>Starts a cluster stopped by <see cref="Stop"/> again, with the settings it was made with.</summary>
    public void Restart()
    {
        if (startCommand.Length == 0) throw new InvalidOperationException("only a cluster made here can be started again");
        Run(startCommand[0], startCommand[1..]);
    }

    public static PostgresCluster FromEnvironmentOrStart(bool durable = false, string? cpus = null) =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given
            ? new PostgresCluster(given, null, null)
            : Start(durable, cpus);

    /// <summary>
    /// Makes and starts a cluster. PostgreSQL refuses to run as root, so as root it runs as the "postgres"
    /// user that Debian's package creates. Without <paramref name="durable"/>, commits skip the disk flush.
    /// <paramref name="cpus"/> (a taskset list such as "12-14") keeps the server and its backends on those cpus.
    /// </summary>
    public static PostgresCluster Start(bool durable = false, string? cpus = null)
    {
        var bin = FindBinDir();
        var folder = Run("mktemp", "-d", "/tmp/cancha-pg-XXXXXX").Trim();
        try
        {
            var data = Path.Combine(folder, "data");
            Run(Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync");
            var settings = $"-c listen_addresses='' -k {folder} -p 5432 -c max_connections=400 -c shared_buffers=256MB"
                + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            string[] start = [Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "server.log"), "-o", settings, "-w", "-t", "60", "start"];
            if (cpus is not null)
                start = ["taskset", "-c", cpus, .. start];
            Run(start[0], start[1..]);
            var admin = new NpgsqlConnectionStringBuilder { Host = folder, Port = 5432, Username = "postgres", Database = "postgres" };
            return new PostgresCluster(admin.ToString(), folder, bin, start);
        }
        catch
        {
            Remove(folder);
            throw;
        }
    }

    /// <summary>
    /// CPU time the cluster's processes have used so far (server and backends, from /proc); zero for a cluster
    /// not started here.
    /// </summary>
    public TimeSpan CpuTime()
    {
        if (folder is null || !File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) return TimeSpan.Zero;
        var postmaster = int.Parse(File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        var ticks = 0L;
        long At(string[] f, int i) => long.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
        foreach (var dir in Directory.GetDirectories("/proc").Where(d => Path.GetFileName(d).All(char.IsAsciiDigit)))
        {
            string[] f;
            try { f = File.ReadAllText(Path.Combine(dir, "stat")).Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // after the name: state, ppid, …; then utime and stime at 11 and 12, the waited-for children's at 13 and 14
            var pid = int.Parse(Path.GetFileName(dir), System.Globalization.CultureInfo.InvariantCulture);
            if (pid == postmaster)
                ticks += At(f, 11) + At(f, 12) + At(f, 13) + At(f, 14);
            else if (At(f, 1) == postmaster)
                ticks += At(f, 11) + At(f, 12);
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>The process ids of the cluster's server and its backends (none for a cluster not made here, or stopped).</summary>
    public List<int> ProcessIds()
    {
        var pids = new List<int>();
        if (folder is null || !File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) return pids;
        var postmaster = int.Parse(File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
        pids.Add(postmaster);
        foreach (var dir in Directory.GetDirectories("/proc").Where(d => Path.GetFileName(d).All(char.IsAsciiDigit)))
        {
            try
            {
                var f = File.ReadAllText(Path.Combine(dir, "stat")).Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture) == postmaster)
                    pids.Add(int.Parse(Path.GetFileName(dir), System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return pids;
    }

    /// <summary>A new, empty database on the cluster; its connection string.</summary>
    public string CreateDatabase(int? maxPoolSize = 20)
    {
        var name = "cancha_" + Guid.NewGuid().ToString("N")[..16];
        using (var conn = new NpgsqlConnection(AdminConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        var database = new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name };
        // null: the string names no pool size, and the server's default holds
        if (maxPoolSize is { } size) database.MaxPoolSize = size;
        return database.ToString();
    }

    /// <summary>Runs one statement in the database of a connection string and gives the first column of the first row.</summary>
    public static object? Scalar(string connectionString, string sql)
    {
        using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        if (folder is null || binDir is null) return;
        try
        {
            Run(Path.Combine(binDir, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Remove(folder);
        }
    }

    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string FindBinDir()
    {
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b))!.Split('.')[0], out var major) ? major : 0)
                .FirstOrDefault()
            : null;
        return installed ?? throw new InvalidOperationException(
            $"no PostgreSQL server found under /usr/lib/postgresql: install the 'postgresql' package (system-packages.txt) or set {Variable}");
    }

    /// <summary>Runs a program (as "postgres" when we are root) and gives its output; a failure throws with its messages.</summary>
    private static string Run(string program, params string[] args)
    {
        var root = Environment.UserName == "root";
        var start = new ProcessStartInfo(root ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (root)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginErrorReadLine();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            lock (stderr)
                throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {stderr}{stdout}");
        }
        return stdout;
    }
}
