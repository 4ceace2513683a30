/*
 * Checks which leading part of the draw order Backdrop treats as a fixed picture, and when that
 * picture must be drawn again. Each test gets a fresh scene from the constructor, changes it or
 * the window, and asks through the Take helper. Backdrop.Take answers with the number of leading
 * entries it covers and a stale flag. The flag clears only after Remember has been called with the
 * same box and atlas version.
 */
using System.Numerics;
using Bloomguard.Desktop;
using Bloomguard.Desktop.Rendering;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Desktop;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose give every case
/// its own runtime and scene.
/// </summary>
public sealed class BackdropTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions());
    private readonly DrawOrder _order = new();
    private readonly Letterbox _box = Letterbox.Fit(540, 960);
    private readonly SpriteRenderer _ground, _path;

    /// <summary>A scene as the board starts: a full-screen ground, an empty holder, a path sprite, then an animated tree.</summary>
    public BackdropTests()
    {
        // The scene is registered, loaded and stepped once before any object is created, so the
        // objects are added with the scene already in place.
        _runtime.Scenes.Register("s", _ => { });
        _runtime.Scenes.LoadScene("s");
        _runtime.Step(0);
        _ground = new GameObject("ground").AddComponent<SpriteRenderer>();
        _ground.Sprite = "board_bg";
        _ground.Size = new Vector2(Letterbox.WorldWidth, Letterbox.WorldHeight);
        _ = new GameObject("holder");
        _path = new GameObject("path").AddComponent<SpriteRenderer>();
        _path.Sprite = "coin";
        // The animated skeleton ends the run of plain sprites, which also keeps the label after it
        // out of the backdrop.
        new GameObject("tree").AddComponent<SkeletonAnimation>();
        new GameObject("label").AddComponent<Label>().Text = "1";
    }

    public void Dispose() => _runtime.Dispose();

    private int Take(Backdrop backdrop, out bool stale, int atlasVersion = 1, Letterbox? box = null)
    {
        // The order is rebuilt on every call, because tests alter objects between calls and the
        // old entries would not show it.
        _order.Build(_runtime);
        return backdrop.Take(_order.Entries, box ?? _box, atlasVersion, out stale);
    }

    [Fact]
    public void The_leading_plain_sprites_make_the_backdrop_and_it_is_drawn_once_until_they_change()
    {
        var backdrop = new Backdrop();
        // The three are the ground, the empty holder and the path: an object that draws nothing is
        // counted and does not end the run.
        Assert.Equal(3, Take(backdrop, out bool stale));
        Assert.True(stale);
        backdrop.Remember(_box, 1);
        Take(backdrop, out stale);
        Assert.False(stale);
    }

    public static TheoryData<string> Changes => new() { "moved", "recoloured", "mirrored", "another look", "hidden", "new bake", "resized window" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_backdrop_draws_it_again(string change)
    {
        var backdrop = new Backdrop();
        Take(backdrop, out _);
        backdrop.Remember(_box, 1);
        int version = 1;
        Letterbox box = _box;
        switch (change)
        {
            // A shift of a hundredth of a unit is enough; there is no tolerance that would leave
            // an old picture in place.
            case "moved": _path.Transform.Position = new Vector3(0.01f, 0, 0); break;
            case "recoloured": _path.Color = new Color(1, 1, 1, 0.5f); break;
            case "mirrored": _path.FlipX = true; break;
            case "another look": _path.Sprite = "gem"; break;
            case "hidden": _path.GameObject.SetActive(false); break;
            case "new bake": version = 2; break;
            case "resized window": box = Letterbox.Fit(600, 960); break;
        }
        Take(backdrop, out bool stale, version, box);
        Assert.True(stale);
    }

    [Fact]
    public void Sprites_covering_less_than_half_the_screen_are_drawn_as_they_are()
    {
        // Full width at 0.4 of the height covers 40 percent of the screen. With no backdrop to
        // draw, stale must be false as well.
        _ground.Size = new Vector2(Letterbox.WorldWidth, Letterbox.WorldHeight * 0.4f);
        Assert.Equal(0, Take(new Backdrop(), out bool stale));
        Assert.False(stale);
    }
}
