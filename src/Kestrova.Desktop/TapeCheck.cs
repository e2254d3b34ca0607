using System.Text;
using System.Text.Json;
using Kestrova.Content;
using Kestrova.Platform.Storage;
using Kestrova.Replay;
using Kestrova.Setup;

namespace Kestrova.Desktop;

/// <summary>--verify-tape and --tape-out: a run tape played from a file, or the session's last one written to one.</summary>
public static class TapeCheck
{
    /// <summary>Plays the tape in <paramref name="path"/> and prints one JSON line; 0 when it reproduces its claim.</summary>
    public static int Verify(string path, string? ghostOut)
    {
        if (ghostOut != null && PathCheck.WhyNotWritableFile(ghostOut) is { } ghostError)
        {
            Console.Error.WriteLine($"--ghost-out {ghostOut}: {ghostError}");
            return 2;
        }
        var limits = TapeLimits.Default;
        var file = FileReader.Read(path, limits.MaxBytes);
        if (!file.Ok)
        {
            Console.Error.WriteLine($"--verify-tape {path}: {file.Reason}");
            return 1;
        }
        GameContent content;
        try
        {
            content = GameContent.Load();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The game's content can't be used: {e.Message}");
            return 2;
        }
        TapeResult result;
        using (var verifier = new TapeVerifier(content))
            result = verifier.Play(file.Bytes, limits, withGhost: ghostOut != null);
        Console.WriteLine(Json(result));
        if (ghostOut != null && result.Ghost != null)
        {
            try
            {
                AtomicFile.WriteAllBytes(ghostOut, GhostFile.Write(result.Ghost));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--ghost-out {ghostOut}: {e.Message}");
                return 1;
            }
        }
        return result.MatchesClaim ? 0 : 1;
    }

    /// <summary>The result as one line of JSON: what the run came to, what the tape claims, and why not when refused.</summary>
    public static string Json(TapeResult r)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("verified", r.Verified);
            w.WriteBoolean("matchesClaim", r.MatchesClaim);
            w.WriteString("refusal", r.Refusal.ToString());
            w.WriteString("reason", r.Reason);
            w.WriteNumber("car", r.Car);
            Outcome(w, "outcome", r.Outcome);
            Outcome(w, "claim", r.Claim);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Outcome(Utf8JsonWriter w, string name, RunOutcome o)
    {
        w.WriteStartObject(name);
        w.WriteNumber("steps", o.Steps);
        w.WriteNumber("stars", o.Stars);
        w.WriteNumber("dodges", o.Dodges);
        w.WriteNumber("weightedDodges", o.WeightedDodges);
        w.WriteNumber("points", o.Points);
        w.WriteString("endedBy", o.EndedBy ?? "");
        w.WriteEndObject();
    }

    /// <summary>--tape-out: the last finished run's tape into the file; false (said on the console) when it can't be.</summary>
    public static bool WriteLast(GameWorld world, string? path)
    {
        if (path == null) return true;
        var tape = world.Tapes.LastTape;
        if (tape == null)
        {
            Console.Error.WriteLine($"--tape-out {path}: no run was finished" +
                                    (world.Tapes.LastDropped is { } why ? $" with a tape ({why})" : ""));
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, tape);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--tape-out {path}: {e.Message}");
            return false;
        }
    }
}
