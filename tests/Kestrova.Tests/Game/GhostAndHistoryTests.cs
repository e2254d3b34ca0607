/*
 * Covers the two files that outlive a session: the ghost, which is the path of the best run, and
 * the run history. Some tests write and read the files directly, with damage put in by hand.
 * Others crash a car through ReplayTests.CrashAfter and then look at what the world kept. Building
 * a second world on the same data directory stands for the next launch. History is flushed before
 * its file is read back, and a file that cannot be used ends up under a name with a .damaged-
 * suffix.
 */
using System.Numerics;
using System.Text;
using Kestrova.Flow;
using Kestrova.History;
using Kestrova.Replay;
using Kestrova.Tests.Replay;

namespace Kestrova.Tests.Game;

public class GhostAndHistoryTests
{
    /// <summary>
    /// Position and rotation are plain formulas of the step number, so a test can work out the
    /// expected pose of a step without keeping a list. The rotation runs far past a full turn: step
    /// 100 is at 640°.
    /// </summary>
    private static GhostPath SamplePath(int count = 300)
    {
        var p = new GhostPath(count) { Car = 3, Time = count * 0.02f, Step = 0.02f };
        for (int i = 0; i < count; i++) p.Add(new Vector2(10 + i * 0.137f, 40 - i * 0.051f), i * 7.3f - 90f);
        return p;
    }

    [Fact]
    public void A_ghost_reads_back_what_was_written_to_a_hundredth_of_a_unit()
    {
        var p = SamplePath();
        Assert.True(GhostFile.TryRead(GhostFile.Write(p), out var back, out var error), error);
        Assert.Equal(p.Count, back!.Count);
        Assert.Equal((3, p.Time, 0.02f), (back.Car, back.Time, back.Step));
        for (int i = 0; i < p.Count; i += 37)
        {
            Assert.True(Vector2.Distance(new Vector2(10 + i * 0.137f, 40 - i * 0.051f), back.PositionAt(i)) < 0.01f);
            // Going through LerpAngle compares headings, not raw numbers, so whole turns do not
            // count as errors: 640° and 280° are the same heading.
            Assert.InRange(CrashReplay.LerpAngle(back.RotationAt(i), i * 7.3f - 90f, 1f) - back.RotationAt(i), -0.01f, 0.01f);
        }
        // About six bytes a step: a two-minute run is a few tens of kilobytes.
        Assert.InRange(GhostFile.Write(SamplePath(6000)).Length, 36000, 36200);
    }

    public static TheoryData<string> DamagedGhosts => ["empty", "truncated", "flipped", "magic", "count"];

    [Theory]
    [MemberData(nameof(DamagedGhosts))]
    public void A_damaged_ghost_is_set_aside_and_the_game_goes_on_without_one(string damage)
    {
        var bytes = GhostFile.Write(SamplePath());
        // The kinds of damage differ in what can give them away. A cut file is too short, a
        // flipped middle byte keeps the length, and the foreign magic changes the first four bytes
        // while the rest stays intact.
        bytes = damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length - 9)],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "magic" => Encoding.ASCII.GetBytes("KSAV").Concat(bytes[4..]).ToArray(),
            _ => Flip(bytes, 0),
        };
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // The file has to be in place before the world is built, since the ghost is loaded during
        // the build.
        File.WriteAllBytes(Path.Combine(dir, GhostFile.FileName), bytes);

        var w = WorldFixture.Build(dataDir: dir);
        Assert.False(w.Ghost.HasGhost);
        // The damaged file must leave its usual name, so a later ghost can be saved there, while
        // its content is kept under the other one.
        Assert.False(File.Exists(Path.Combine(dir, GhostFile.FileName)));
        Assert.Single(Directory.GetFiles(dir, GhostFile.FileName + ".damaged-*"));
    }

    /// <summary>
    /// XOR with a non-zero mask changes the byte whatever it held, and the clone leaves the
    /// caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    [Fact]
    public void The_best_run_becomes_the_ghost_and_later_runs_race_it()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(seed: 8, dataDir: dir);
        ReplayTests.CrashAfter(w, 3f);
        Assert.True(w.Ghost.HasGhost);
        float first = w.Ghost.Best.Time;
        Assert.InRange(first, 2.9f, 3.5f);
        // At 0.02 s a step, 2.9 to 3.5 seconds is 145 to 175 steps. The range adds a little on
        // both sides.
        Assert.InRange(w.Ghost.Best.Count, 140, 180);

        // A new session finds it on disk and drives it: step for step where the first run's car went.
        var again = WorldFixture.Build(seed: 8, dataDir: dir);
        Assert.True(again.Ghost.HasGhost);
        Assert.Equal(first, again.Ghost.Best.Time);
        again.PlayButton.Tap();
        // The ghost advances one stored step per fixed step, so after 50 of them it must be drawn
        // at PositionAt(50).
        again.Scene.RunFixedSteps(50);
        var look = again.Ghost.Look;
        Assert.True(look.Shown);
        Assert.True(look.Color.A < 255);
        Assert.True(Vector2.Distance(again.Ghost.Best.PositionAt(50), look.Transform.Position) < 0.02f);

        // A shorter run leaves the ghost alone; switched off, it is not drawn.
        ReplayTests.CrashAfter(again, 1f);
        // The longer time wins: about one second does not replace about three.
        Assert.Equal(first, again.Ghost.Best.Time);
        again.Ghost.ShowGhost = false;
        again.RestartButton.Tap();
        again.Scene.RunFixedSteps(20);
        Assert.False(look.Shown);
    }

    [Fact]
    public void A_ghost_driven_on_another_city_is_neither_shown_nor_kept_over_a_new_run()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // A long run that started far from where runs start now.
        var old = new GhostPath(500) { Car = 0, Time = 99f };
        // The path stays at one point far from the spawn point. Its 99 seconds would beat the
        // coming one-second run if time alone decided.
        for (int i = 0; i < 500; i++) old.Add(new Vector2(200, 200), 0);
        GhostFile.Save(Path.Combine(dir, GhostFile.FileName), old);

        var w = WorldFixture.Build(seed: 14, dataDir: dir);
        Assert.True(w.Ghost.HasGhost);
        w.PlayButton.Tap();
        w.Scene.RunFixedSteps(20);
        // Staleness is checked after the run has started.
        Assert.True(w.Ghost.IsStale);
        Assert.False(w.Ghost.Look.Shown);
        ReplayTests.CrashAfter(w, 1f);
        // The short run replaces the 99 seconds because a stale ghost does not compete on time.
        // The next check shows that the new path begins at today's spawn point.
        Assert.InRange(w.Ghost.Best.Time, 0.9f, 1.5f);
        Assert.True(Vector2.Distance(w.PlayerSpawnPoint.Transform.Position, w.Ghost.Best.PositionAt(0)) < GhostRunner.SameStart);
    }

    /// <summary>
    /// The fields vary with i at different periods, so mixed-up columns or entries show as a
    /// mismatch. The minutes keep the time stamps distinct and in order.
    /// </summary>
    private static RunEntry Entry(int i, float time = 12.5f) =>
        new(new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc).AddMinutes(i), i % 8, time + i, i % 3, i % 5, i % 4, 10 + i, "pursuer");

    [Fact]
    public void Runs_append_one_line_each_and_read_back()
    {
        var path = Path.Combine(WorldFixture.NewDataDir(), RunHistory.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var h = new RunHistory(path);
        for (int i = 0; i < 5; i++) h.Append(Entry(i));
        h.Flush();
        var back = RunHistory.Load(path);
        Assert.Equal(h.Entries, back.Entries);
        // The sums over i = 0 to 4: time 5 × 12.5 + 10 = 72.5, then 0+1+2+0+1 = 4, 0+1+2+3+4 = 10,
        // 0+1+2+3+0 = 6, and 10+11+12+13+14 = 60.
        Assert.Equal(new RunTotals(5, 5 * 12.5 + 10, 4, 10, 6, 60), back.Totals);
        // Two lines stand ahead of the runs, which is why the third run is found at index 4 in the
        // damage test below.
        Assert.Equal(5 + 2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_crash_mid_write_loses_only_the_run_being_written_and_a_damaged_line_only_itself()
    {
        var path = Path.Combine(WorldFixture.NewDataDir(), RunHistory.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var h = new RunHistory(path);
        for (int i = 0; i < 4; i++) h.Append(Entry(i));
        h.Flush();
        // Entry(2) carries 10 + 2 = 12. Turning it into 13 leaves a well-formed line with a
        // believable value, so it can be dropped only if the line's content is checked.
        var lines = File.ReadAllLines(path).ToList();
        // The third run's line damaged in place, the fifth cut off halfway through its write.
        lines[4] = lines[4].Replace("\t12\t", "\t13\t");
        string fifth = RunHistory.FormatLine(Entry(4));
        // The half line has no line break after it, as a write that stopped midway would leave it.
        File.WriteAllText(path, string.Join("\n", lines) + "\n" + fifth[..(fifth.Length / 2)]);

        var back = RunHistory.Load(path);
        Assert.Equal([Entry(0), Entry(1), Entry(3)], back.Entries);
        // And the next run is still appended after the torn line.
        back.Append(Entry(5));
        back.Flush();
        // The new run must begin on a line of its own. Joined to the torn half it would be
        // unreadable and lost with it.
        Assert.Equal([Entry(0), Entry(1), Entry(3), Entry(5)], RunHistory.Load(path).Entries);
    }

    [Fact]
    public void A_foreign_history_is_set_aside()
    {
        var dir = WorldFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, RunHistory.FileName), "{\"not\": \"ours\"}");
        var h = RunHistory.Load(Path.Combine(dir, RunHistory.FileName));
        Assert.Empty(h.Entries);
        Assert.Single(Directory.GetFiles(dir, RunHistory.FileName + ".damaged-*"));
    }

    [Fact]
    public void The_history_keeps_the_last_thousand_runs_and_the_totals_of_all()
    {
        var path = Path.Combine(WorldFixture.NewDataDir(), RunHistory.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var h = new RunHistory(path);
        // The totals handed in are empty, yet the final count includes these entries, so
        // ReplaceAll adds what it is given to the totals.
        h.ReplaceAll(Enumerable.Range(0, RunHistory.MaxRuns).Select(i => Entry(i)).ToList(), default);
        for (int i = RunHistory.MaxRuns; i < RunHistory.MaxRuns + RunHistory.Slack + 5; i++) h.Append(Entry(i));
        int all = RunHistory.MaxRuns + RunHistory.Slack + 5;
        Assert.Equal(RunHistory.MaxRuns, h.Entries.Count);
        Assert.Equal(Entry(all - 1), h.Entries[^1]);
        // Runs dropped from the list still count: the totals cover MaxRuns + Slack + 5 runs while
        // the list holds MaxRuns.
        Assert.Equal(all, h.Totals.Runs);
        // The file was trimmed once on the way and reads back the same.
        h.Flush();
        var back = RunHistory.Load(path);
        Assert.Equal(h.Entries, back.Entries);
        Assert.Equal(h.Totals, back.Totals);
        // Never trimmed, the file would have two opening lines and MaxRuns + Slack + 5 runs, three
        // more than this limit even reaches.
        Assert.True(File.ReadAllLines(path).Length < RunHistory.MaxRuns + RunHistory.Slack + 4);
    }

    [Fact]
    public void Every_finished_run_is_in_the_history_with_what_ended_it()
    {
        var dir = WorldFixture.NewDataDir();
        var w = WorldFixture.Build(seed: 9, dataDir: dir);
        ReplayTests.CrashAfter(w, 2f);
        w.Scene.RunFrame(1f / 30f);
        w.RestartButton.Tap();
        ReplayTests.CrashAfter(w, 1f);
        w.Scene.RunFrame(1f / 30f);
        // Leaving a run from the pause menu is not a finished run.
        w.RestartButton.Tap();
        w.Scene.RunSeconds(1f);
        w.PauseButton.Tap();
        w.GameState.MenuPressed();
        w.Scene.RunSeconds(0.5f);
        Assert.Equal(State.Menu, w.GameState.currentstate);

        // The history is written in the background, so the queue is emptied before a separate
        // reader opens the file.
        w.FlushWrites();
        var runs = RunHistory.Load(Path.Combine(dir, RunHistory.FileName)).Entries;
        Assert.Equal(2, runs.Count);
        Assert.InRange(runs[0].Time, 2f, 2.5f);
        Assert.Equal("building", runs[0].EndedBy);
        // These short runs score one point per whole second, so the cast drops the fraction just
        // as the score does.
        Assert.Equal((int)runs[1].Time, runs[1].Points);
        Assert.Equal(w.Garage.currentselected, runs[1].Car);
    }
}
