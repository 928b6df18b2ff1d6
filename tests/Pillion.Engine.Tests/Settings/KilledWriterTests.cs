using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Pillion.Engine.Tests.Settings;

public sealed class KilledWriterTests
{
    private const int KeyCount = 40;

    /// <summary>
    /// A separate process writes key_0..key_39 = round, round after round, and is killed part-way. Because each
    /// write commits on its own, what survives must be exactly the writes made before the kill: some prefix of
    /// keys at the latest round and the rest at the round before. The file is killed into three times, the next
    /// writer picking up from what it found; optionally this process writes to the same file all the while.
    /// Both writers then pause after each write: SQLite's locks are not fair, and a writer that never lets go
    /// can starve the other process until its busy timeout runs out. The game never writes back to back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledWriterLeavesEveryKeyWithItsOldOrNewValue(bool writeFromHereMeanwhile)
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.db");
        var ours = new Dictionary<string, int>();
        int ourWrites = 0;
        int firstRound = 1;

        for (int cycle = 0; cycle < 3; cycle++)
        {
            int killAfter = firstRound + 1 + cycle;
            using (var here = writeFromHereMeanwhile ? SettingsStore.Open(path) : null)
            using (var writer = WriterProcess.Start(path, KeyCount, firstRound, pauseMs: here is null ? 0 : 1))
            {
                writer.WaitForRound(killAfter, () =>
                {
                    if (here is null)
                    {
                        Thread.Sleep(1);
                        return;
                    }
                    string key = "ours_" + (ourWrites % 5);
                    here.SetInt(key, ourWrites);
                    ours[key] = ourWrites++;
                    Thread.Sleep(1);
                    // SQLite's locks are not fair: a writer that never pauses can starve the other process
                    // until its busy timeout runs out. A game does not write back to back like that.
                    Thread.Sleep(1);
                });
                Thread.Sleep(Random.Shared.Next(0, 20));
                writer.Kill();
            }

            using var reopened = SettingsStore.Open(path);
            Assert.Null(reopened.RecoveryNotice);
            var values = reopened.Snapshot().ToDictionary(pair => pair.Key, pair => pair.Value);

            int latest = AssertPrefixOfRounds(values, atLeast: killAfter);
            foreach (var (key, value) in ours)
                Assert.Equal(value, values[key]);
            Assert.Equal(KeyCount + ours.Count, values.Count);
            firstRound = latest + 1;
        }
    }

    /// <summary>Checks key_0..key_{j-1} hold the latest round R and the rest hold R - 1; returns R.</summary>
    private static int AssertPrefixOfRounds(IReadOnlyDictionary<string, int> values, int atLeast)
    {
        int latest = values["key_0"];
        Assert.True(latest >= atLeast, $"key_0 holds round {latest}, but the writer had already finished round {atLeast}");
        int i = 0;
        while (i < KeyCount && values["key_" + i] == latest)
            i++;
        for (; i < KeyCount; i++)
            Assert.True(values["key_" + i] == latest - 1, $"key_{i} holds {values["key_" + i]}; expected {latest} or {latest - 1}");
        return latest;
    }

    /// <summary>Runs tests/Pillion.StoreWriter and follows the rounds it reports on standard output.</summary>
    internal sealed class WriterProcess : IDisposable
    {
        // Only a guard against hanging for ever on a broken writer; a healthy one needs a fraction of this.
        private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

        private readonly Process _process;
        private readonly StringBuilder _errors = new();
        private int _lastRound;
        private volatile bool _locked;

        private WriterProcess(Process process) => _process = process;

        public static WriterProcess Start(string storePath, int keyCount, int firstRound, int pauseMs) =>
            Run(storePath, keyCount.ToString(CultureInfo.InvariantCulture), firstRound.ToString(CultureInfo.InvariantCulture),
                pauseMs.ToString(CultureInfo.InvariantCulture));

        /// <summary>Starts a writer that holds <paramref name="dataFolder"/>'s lock, and waits until it has it.</summary>
        public static WriterProcess HoldLock(string dataFolder)
        {
            var writer = Run("--hold-lock", dataFolder);
            var clock = Stopwatch.StartNew();
            while (!writer._locked)
            {
                if (writer._process.HasExited)
                {
                    writer._process.WaitForExit();
                    Assert.Fail($"the lock holder exited with code {writer._process.ExitCode}: {writer.Errors}");
                }
                if (clock.Elapsed > Patience)
                    Assert.Fail($"the lock holder never took the lock: {writer.Errors}");
                Thread.Sleep(5);
            }
            return writer;
        }

        private static WriterProcess Run(params string[] args)
        {
            string dll = typeof(KilledWriterTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "StoreWriterDll").Value!;
            Assert.True(File.Exists(dll), $"the store writer was not built at {dll}");

            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(dll);
            foreach (string arg in args)
                start.ArgumentList.Add(arg);

            var writer = new WriterProcess(new Process { StartInfo = start });
            writer._process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("round ", StringComparison.Ordinal))
                    Volatile.Write(ref writer._lastRound, int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
                else if (e.Data == "locked")
                    writer._locked = true;
            };
            writer._process.ErrorDataReceived += (_, e) =>
            {
                lock (writer._errors)
                    writer._errors.AppendLine(e.Data);
            };
            writer._process.Start();
            writer._process.BeginOutputReadLine();
            writer._process.BeginErrorReadLine();
            return writer;
        }

        /// <summary>Calls <paramref name="meanwhile"/> over and over until the writer reports finishing <paramref name="round"/>.</summary>
        public void WaitForRound(int round, Action meanwhile)
        {
            var clock = Stopwatch.StartNew();
            while (Volatile.Read(ref _lastRound) < round)
            {
                if (_process.HasExited)
                {
                    _process.WaitForExit();
                    Assert.Fail($"the store writer exited with code {_process.ExitCode} before round {round}: {Errors}");
                }
                if (clock.Elapsed > Patience)
                    Assert.Fail($"the store writer was stuck before round {round} (reached {_lastRound}): {Errors}");
                meanwhile();
            }
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                Kill();
            _process.Dispose();
        }

        private string Errors
        {
            get
            {
                lock (_errors)
                    return _errors.ToString();
            }
        }
    }
}
