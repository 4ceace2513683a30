using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Handling;

/// <summary>Sounds played, in order.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public readonly List<string> Played = new();
    public void PlaySfx(string clip, float volume = 1f) => Played.Add(clip);
    public void PlayMusic(string track, float volume = 1f) { }
    public void StopMusic() { }
    public void SetMusicVolume(float volume) { }
}

public enum Kind { Fighter, Pot }

internal static class HandlingFixture
{
    /// <summary>A started game whose sounds are recorded, with an empty, quiet board.</summary>
    public static GameHarness QuietGame(RecordingAudio? audio = null)
    {
        var h = audio == null
            ? new GameHarness()
            : new GameHarness(platform: settings => new PlatformServices { Settings = settings, Audio = audio });
        h.StartGame();
        Quiet();
        h.StepSeconds(0.3f); // the throws' delayed drone checks are done
        return h;
    }

    public static Vector2 SlotAt(int i)
    {
        var p = Gpc.GridPlants[i].Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the trash can stands when out (it rests there, hidden, until first used).</summary>
    public static Vector2 TrashAt(GameHarness h)
    {
        var p = h.Find("TrashBin")!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public static PlantController Put(int slot, int level, Kind kind = Kind.Fighter) => kind == Kind.Pot
        ? Gpc.AddPlant(PlantShowUpType.Auto, level, slot, false)!
        : Plant(slot, level);

    /// <summary>Levels on the open slots 0–4 (−1 empty, 100 + L a pot of level L).</summary>
    public static void Arrange(int[] levels)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] < 0) continue;
            if (levels[i] >= 100) Put(i, levels[i] - 100, Kind.Pot);
            else Put(i, levels[i]);
        }
    }

    /// <summary>Press, move through the points one frame each (in small steps), release at the last.</summary>
    public static void DragThrough(GameHarness h, params Vector2[] points)
    {
        h.Press(points[0]);
        for (int k = 1; k < points.Length; k++)
            for (int i = 1; i <= 6; i++) h.MoveTo(Vector2.Lerp(points[k - 1], points[k], i / 6f));
        h.Release(points[^1]);
    }

    /// <summary>Drags the plant on a slot into the trash can, slowly enough for the can to come out.</summary>
    public static void DragToTrash(GameHarness h, int slot)
    {
        var bin = TrashAt(h);
        h.Press(SlotAt(slot));
        for (int i = 1; i <= 30; i++) h.MoveTo(Vector2.Lerp(SlotAt(slot), bin, i / 30f));
        h.Release(bin);
    }

    public static bool AnyGlow() => Gpc.GridPlants.Any(s => s.GlowTile is { ActiveSelf: true });
}
