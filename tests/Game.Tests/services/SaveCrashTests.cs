/*
 * Checks that a process killed in the middle of saving leaves a whole profile on disk. The test
 * starts its own assembly as a child with a folder named in the environment; the module
 * initializer sees the variable and stays in its loop, saving and printing, so the child ends only
 * by being killed or by an exception. Parent and child share the folder and the child's standard
 * output. Ten kills run against one folder, so each child goes on from what the kill before it
 * left.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brindle.Platform.Save;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

/// <summary>
/// When this test assembly is started as a program with BRINDLE_SAVE_CRASH_CHILD set to a
/// folder, it saves a full profile there in a loop, printing each finished save's number,
/// until it is killed.
/// </summary>
internal static class SaveCrashChild
{
    public const string FolderVariable = "BRINDLE_SAVE_CRASH_CHILD";

#pragma warning disable CA2255 // the child mode must take over before the test host's empty entry point
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        string? dir = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(dir)) return;
        var serializer = new SaveSerializer(ProfileHarness.Password, dir);
        var profile = ProfileJsonTests.Full();
        var previous = serializer.Load("SaveGameData", ProfileJson.Read);
        // The star count serves as the save number. With nothing loaded it starts at 0 and the
        // first save is 1; with 17 on disk the next is 18.
        int n = previous.Value?.Stars ?? 0;
        var stdout = Console.Out;
        while (true)
        {
            profile.Stars = ++n;
            serializer.Save("SaveGameData", ProfileJson.Write(profile));
            // Printed only once Save has returned, so a printed n means save n is finished and a
            // kill can find only n or n + 1 on disk. The flush hands it to the parent at once.
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }
}

public class SaveCrashTests
{
    [Fact]
    public async Task ASaveKilledAtAnyMomentLeavesTheOldOrTheNewProfile()
    {
        using var dir = new TempDir();
        int seed = Environment.TickCount;
        var random = new Random(seed);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string assembly = typeof(SaveCrashChild).Assembly.Location;
        var serializer = new SaveSerializer(ProfileHarness.Password, dir.Path);
        int previousRun = 0;

        for (int kill = 0; kill < 10; kill++)
        {
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(assembly);
            start.Environment[SaveCrashChild.FolderVariable] = dir.Path;
            using var child = Process.Start(start)!;
            // 1 to 39 finished saves before the kill; the upper bound is exclusive.
            int wanted = random.Next(1, 40);
            int last = 0;
            for (int seen = 0; seen < wanted; seen++)
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.NotNull(line);
                last = int.Parse(line);
                // each run goes on from the save the last one left
                if (seen == 0) Assert.InRange(last, previousRun + 1, previousRun + 2);
            }
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            // Numbers printed between the last read and the kill are still in the pipe. If the
            // parent stopped at 5 and the child reached 8, last becomes 8 and the disk must hold 8
            // or 9.
            foreach (string line in (await child.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(line, out int n)) last = n;

            // the save on disk is whole: the last finished save, or the one under way when killed
            Assert.True(serializer.TryDecode(File.ReadAllText(serializer.PathOf("SaveGameData")), out string json, out string reason),
                $"kill {kill}: {reason} (seed {seed})");
            var onDisk = ProfileJson.Read(json);
            Assert.NotNull(onDisk);
            Assert.InRange(onDisk!.Stars, last, last + 1);
            if (File.Exists(serializer.BackupPathOf("SaveGameData")))
                Assert.True(serializer.TryDecode(File.ReadAllText(serializer.BackupPathOf("SaveGameData")), out _, out reason),
                    $"backup after kill {kill}: {reason} (seed {seed})");
            previousRun = onDisk.Stars;
        }
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains(".unreadable-"));
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brindle-crash-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
