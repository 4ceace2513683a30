using System.Numerics;
using Bloomguard.Desktop.Art;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Ui;

/// <summary>
/// The main screen as laid out by the real scene: the places of its pieces in world units (texts by
/// where their letters land), and which of them must never cover one another.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>One rect of a piece: what it is, and the control it belongs to (parts of one control may touch).</summary>
    private readonly record struct Part(string What, Rect Rect, string Owner);

    /// <summary>The screen's named pieces, each one or more parts.</summary>
    private sealed class MainScreen : IDisposable
    {
        public readonly GameHarness H;
        public readonly Dictionary<string, List<Part>> Pieces = new();
        public readonly List<TextInk.Ink> Texts = new();

        public MainScreen(Languages language)
        {
            H = Started();
            Quiet();
            Language.ChangeLanguage(language);
            var ui = UIController.Instance;
            ui.CheckButtons();
            ui.CheckBtnMission();
            H.Step();

            Text("mission unlock text", ui.TxtBtnMissionUnlock!);
            foreach (var (name, button) in new[] { ("mission", ui.BtnMission!), ("shop", ui.BtnShop!), ("map", ui.BtnMap!), ("free gems", ui.FreeGemAdsBtn!) })
            {
                Box(name + " button", button.GameObject);
                Text(name + " caption", Caption(button.GameObject));
                Box("side buttons", button.GameObject);
                Text("side buttons", Caption(button.GameObject), button.GameObject.Name);
            }
            Box("stage strip", H.Find("StageStrip")!);
            Box("wave pill", H.Find("WavePill")!);

            foreach (var button in new[] { ui.BtnAngry!, ui.BtnFastGen!, ui.BtnAddPlant!, ui.BtnDoubleRich!, ui.BtnAutoMerge!, ui.BtnSlowDown! })
            {
                Box("boost buttons", button.GameObject);
                Text("boost buttons", Caption(button.GameObject), button.GameObject.Name);
                Text("boost buttons", button.Transform.Find("TxtUnlock")?.GameObject.GetComponent<Label>(), button.GameObject.Name);
            }

            foreach (var slot in Gpc.GridPlants)
            {
                Text("slot prices", slot.TxtPrice!);
                Box("slot icons", slot.ImgIcon!.GameObject);
            }

            // The tree as the desktop draws it: its art's box around the pivot, at the tree's scale.
            var tree = UIController.Instance.TreeWarning!.SkeMamCay!.Transform;
            var look = ArtRegistry.Skeleton("tree");
            float s = MathF.Abs(tree.LossyScale.Y);
            var size = look.Size / 100f * s;
            float top = tree.Position.Y + look.Pivot.Y * size.Y;
            Add("tree", "tree", new Rect(tree.Position.X - look.Pivot.X * size.X, top - size.Y, size.X, size.Y));

            // Health bars wherever an enemy can stand: the bar's offset from an enemy, along the path.
            var enemy = EnemyAt(0);
            H.Step();
            var bar = enemy.Transform.Find("TfHP")!.Find("HPBar")!.Find("HPBack")!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var offset = new Vector2(bar.X, bar.Y) - new Vector2(enemy.Transform.Position.X, enemy.Transform.Position.Y);
            // Sampled every tenth of a unit between waypoints, as the enemies walk it.
            for (int i = 0; i + 1 < Gpc.Path.Count; i++)
            {
                var from = Gpc.Path[i].Position;
                var to = Gpc.Path[i + 1].Position;
                int steps = (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.1f);
                for (int k = 0; k <= steps; k++)
                {
                    var p = Vector3.Lerp(from, to, k / (float)steps);
                    Add("health bars", $"bar after waypoint {i}", new Rect(p.X + offset.X, p.Y + offset.Y, bar.Width, bar.Height));
                }
            }
            Quiet();

            // Level labels of plants standing on the bottom row.
            for (int i = 0; i < 3; i++) Text("bottom row levels", Plant(i, 0).TxtLevel!);
            H.Step();

            Box("toast", H.Find("Notice")!);

            TrashCan.Instance.TurnOnTrash();
            H.StepSeconds(TrashCan.SlideLength + 0.1f);
            Box("trash can", TrashCan.Instance.GOTrash!);
            foreach (var slot in Gpc.GridPlants) Add("slots", slot.GameObject.Name, slot.GameObject.GetComponent<HitBox>()!.WorldRect);
            TrashCan.Instance.TurnOffTrash();

            // A reward's floating text over the whole of its rise.
            ui.AddGold(100, Vector2.Zero, true, true, Vector2.Zero);
            H.Step();
            var reward = Runtime.Current.FindObjectsOfType<TextGold>().Single(t => t.GameObject.ActiveInHierarchy).Txt!;
            var first = TextInk.Of(reward).Rect;
            H.StepSeconds(1.9f);
            var last = TextInk.Of(reward).Rect;
            Add("reward text", reward.Text, new Rect(MathF.Min(first.X, last.X), MathF.Min(first.Y, last.Y),
                MathF.Max(first.XMax, last.XMax) - MathF.Min(first.X, last.X), MathF.Max(first.YMax, last.YMax) - MathF.Min(first.Y, last.Y)));

            foreach (var label in ScreenLabels())
            {
                Texts.Add(TextInk.Of(label));
                Text("screen texts", label, Control(label.Transform).GameObject.Name);
            }
        }

        /// <summary>The control a piece belongs to: its ancestor just below the screen canvas or a slot.</summary>
        private static Transform Control(Transform t)
        {
            while (t.Parent is { } p && p.Parent != null && p.GameObject.GetComponent<Canvas>() == null && p.GameObject.GetComponent<GridPlantController>() == null)
                t = p;
            return t.Parent?.GameObject.GetComponent<GridPlantController>() != null ? t.Parent : t;
        }

        private static Label? Caption(GameObject button) => button.Transform.Find("Caption")?.GameObject.GetComponent<Label>();

        private void Add(string piece, string what, Rect rect, string? owner = null)
        {
            if (!Pieces.TryGetValue(piece, out var list)) Pieces[piece] = list = new();
            list.Add(new Part(what, rect, owner ?? what));
        }

        private void Box(string piece, GameObject go) => Add(piece, go.Name, go.GetComponent<RectTransform>()!.WorldRect);

        private void Text(string piece, Label? label, string? owner = null)
        {
            if (label == null || !label.GameObject.ActiveInHierarchy || label.Text.Length == 0) return;
            Add(piece, $"\"{label.Text}\"", TextInk.Of(label).Rect, owner);
        }

        /// <summary>Every text showing on the main screen's canvas and on the board's slots and plants.</summary>
        public IEnumerable<Label> ScreenLabels()
        {
            var roots = new[] { UIController.Instance.ScreenRoot!.GameObject, H.Find("Slots")! };
            var labels = new List<Label>();
            foreach (var r in roots) r.GetComponentsInChildren(labels);
            return labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && l.Color.A > 0);
        }

        public void Dispose()
        {
            Language.ChangeLanguage(Languages.en);
            H.Dispose();
        }
    }

    /// <summary>Pieces that must never cover each other; a piece paired with itself means no two of its parts.</summary>
    public static TheoryData<string, string, Languages> Apart()
    {
        (string, string)[] pairs =
        {
            ("mission unlock text", "shop button"),
            ("mission unlock text", "shop caption"),
            ("mission unlock text", "health bars"),
            ("side buttons", "side buttons"),
            ("side buttons", "stage strip"),
            ("side buttons", "health bars"),
            ("wave pill", "health bars"),
            ("map button", "tree"),
            ("map caption", "tree"),
            ("free gems button", "tree"),
            ("free gems caption", "tree"),
            ("slot icons", "slot prices"),
            ("reward text", "slot prices"),
            ("toast", "bottom row levels"),
            ("trash can", "boost buttons"),
            ("trash can", "toast"),
            ("trash can", "health bars"),
            ("trash can", "slots"),
            ("reward text", "wave pill"),
            ("boost buttons", "boost buttons"),
            ("screen texts", "screen texts"),
        };
        var data = new TheoryData<string, string, Languages>();
        foreach (var lang in new[] { Languages.en, Languages.vn })
            foreach (var (a, b) in pairs) data.Add(a, b, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Apart))]
    public void Pieces_that_must_stay_apart_do_not_overlap(string a, string b, Languages language)
    {
        using var screen = new MainScreen(language);
        var first = screen.Pieces[a];
        var second = screen.Pieces[b];
        Assert.NotEmpty(first);
        Assert.NotEmpty(second);
        var faults = new List<string>();
        for (int i = 0; i < first.Count; i++)
            for (int j = a == b ? i + 1 : 0; j < second.Count; j++)
                if (first[i].Owner != second[j].Owner && Overlap(first[i].Rect, second[j].Rect))
                    faults.Add($"{first[i].What} {first[i].Rect} covers {second[j].What} {second[j].Rect}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(Languages.en)]
    [InlineData(Languages.vn)]
    public void Every_text_on_the_main_screen_fits_its_box_at_a_readable_size(Languages language)
    {
        using var screen = new MainScreen(language);
        Assert.NotEmpty(screen.Texts);
        var faults = screen.Texts.Where(t => !t.Fits).Select(t => $"\"{t.Text}\" needs {t.Rect}")
            .Concat(screen.Texts.Where(t => t.Size < MinReadable).Select(t => $"\"{t.Text}\" shrinks to {t.Size:0.#} px")).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Reference pixels: 9 window pixels in the default 540 × 960 window, the smallest text that still reads.</summary>
    private const float MinReadable = 18;

    /// <summary>Overlap by more than a couple of reference pixels both ways (touching is fine).</summary>
    internal static bool Overlap(Rect a, Rect b)
    {
        const float slack = 0.02f;
        return MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > slack && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > slack;
    }
}
