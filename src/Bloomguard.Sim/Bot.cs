using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;

namespace Bloomguard.Sim;

/// <summary>How the bot plays.</summary>
public sealed record BotPolicy
{
    /// <summary>Chance (0–1) that the bot takes a video button it is offered.</summary>
    public double AdProbability { get; init; } = 0.5;
    /// <summary>Seconds between two of the bot's looks at the screen.</summary>
    public float ThinkSeconds { get; init; } = 0.25f;
}

/// <summary>
/// A player made of taps and drags: it answers the popup on top, follows a tutorial step, merges equal
/// plants by dragging one onto the other, opens pots, buys the next slot, buys in the shop or by quick
/// buy when the gold is there, throws a plant away to make room, and starts boosts from the HUD.
/// Everything goes through the pointer, so the game's own handlers decide what happens.
/// </summary>
public sealed class Bot
{
    // Buttons that take a video, best first.
    private static readonly string[] WatchButtons = { "BtnWatch", "BtnX2", "BtnClaimX2", "BtnWatchReduce", "BtnWatchGold", "BtnFairyWatch", "BtnWatchGem" };
    // Buttons that take what is offered for free, best first; the slot panel's gold button is one.
    private static readonly string[] TakeButtons = { "BtnFree", "BtnHave", "BtnGold", "BtnClaim", "BtnOk", "BtnSkip", "BtnGo" };
    private static readonly string[] CloseButtons = { PanelUIController.CloseButtonName, "BtnClosePlain" };
    private static readonly string[] BoostButtons = { "BtnAngry", "BtnDoubleRich", "BtnAutoMerge", "BtnFastGen", "BtnSlowDown", "BtnFreeGems" };
    private const float ButtonRestSeconds = 30;

    private readonly Runtime _runtime;
    private readonly BotPolicy _policy;
    private readonly Random _random;
    private readonly Dictionary<PanelUIController, PanelVisit> _visits = new();
    private readonly List<ScaleButton> _buttons = new();
    private readonly Dictionary<string, ScaleButton> _hud = new();
    private float _untilThink;
    private AdvertCanvas? _ads;
    private TrashCanArea? _bin;
    private double _now;
    private readonly Dictionary<string, double> _restUntil = new();
    // The next popup opened by the bot's own press is answered with a video when this is set.
    private bool? _watchNext;
    private int _boostTurn;

    public int Taps { get; private set; }
    public int Drags { get; private set; }
    /// <summary>How many showings of each kind of popup the bot has answered.</summary>
    public Dictionary<string, int> Answered { get; } = new();
    /// <summary>Stages lost: each showing of the lose popup.</summary>
    public int Losses { get; private set; }

    public Bot(Runtime runtime, BotPolicy policy, int seed)
    {
        _runtime = runtime;
        _policy = policy;
        _random = new Random(seed);
    }

    /// <summary>Called once per frame before it is stepped; at most one pointer gesture per look.</summary>
    public void BeforeFrame(float frameSeconds)
    {
        _now += frameSeconds;
        _untilThink -= frameSeconds;
        if (_untilThink > 0) return;
        _untilThink = _policy.ThinkSeconds;
        Think();
    }

    private void Think()
    {
        var ads = Find(ref _ads);
        if (ads != null && ads.ShowingCard)
        {
            // A video pays only when it has run to its end; an interstitial shows its close button late.
            if (ads.SecondsLeft <= 0 && ads.BtnClose is { } close && Usable(close)) Tap(close);
            return;
        }

        // A tutorial step holds the pointer, even over a popup.
        if (Tutorial()) return;
        var top = TopPanel();
        if (top != null)
        {
            AnswerPanel(top);
            return;
        }
        foreach (var p in _visits.Keys.Where(p => !p.IsOpen).ToList()) _visits.Remove(p);

        if (Merge()) return;
        if (BuySlot()) return;
        if (OpenShop()) return;
        if (QuickBuy()) return;
        if (MakeRoom()) return;
        StartBoost();
    }

    /// <summary>A tutorial step takes the pointer: do what it points at.</summary>
    private bool Tutorial()
    {
        var tut = TutorialController.Instance;
        if (!tut.Showing) return false;
        if (tut.ShowingTrashTut && tut.CurrentTrashTutPlant is { } plant
            && Find(ref _bin) is { } bin)
        {
            Drag(Position(plant.GameObject), () => Position(bin.GameObject), 20);
            return true;
        }
        // The boost tutorials point at a button; the step's own click target lies over it.
        if (tut.CurrentTut?.Target?.Invoke() is { } target) TapAt(target.WorldRect.Center);
        else if (!Merge() && tut.BtnClick != null) TapAt(Position(tut.BtnClick.GameObject));
        return true;
    }

    private static PanelUIController? TopPanel()
    {
        var panels = UIController.Instance.Panels;
        for (int i = panels.Count - 1; i >= 0; i--)
            if (panels[i].IsOpen && panels[i].GameObject.ActiveInHierarchy) return panels[i];
        return null;
    }

    private sealed class PanelVisit
    {
        public bool Watch;
        public int Looks;
    }

    // Buttons the bot never presses: gems go to nothing but what the popups give for free.
    private static bool Spends(string name) => name.Contains("Gem") || name.StartsWith("BtnBuy", StringComparison.Ordinal) || name.StartsWith("BtnTab", StringComparison.Ordinal);

    /// <summary>
    /// Presses the popup's best button; a popup that stays after three looks gets the next button in
    /// the order: a video (when this visit chose to watch), taking what is given, any other free button,
    /// closing.
    /// </summary>
    private void AnswerPanel(PanelUIController panel)
    {
        if (panel is ShopUIController shop && BuyInShop(shop)) return;
        if (!_visits.TryGetValue(panel, out var visit))
        {
            _visits[panel] = visit = new PanelVisit { Watch = _watchNext ?? _random.NextDouble() < _policy.AdProbability };
            _watchNext = null;
            if (panel is ClaimLosePanel) Losses++;
            Answered[panel.GetType().Name] = Answered.GetValueOrDefault(panel.GetType().Name) + 1;
        }
        _buttons.Clear();
        panel.GameObject.GetComponentsInChildren(_buttons);
        var usable = _buttons.Where(Usable).ToList();
        var order = new List<ScaleButton>();
        void Add(IEnumerable<string> names)
        {
            foreach (var n in names)
                foreach (var b in usable)
                    if (b.GameObject.Name == n && !order.Contains(b)) order.Add(b);
        }
        if (visit.Watch) Add(WatchButtons);
        Add(TakeButtons);
        foreach (var b in usable)
            if (!order.Contains(b) && !Spends(b.GameObject.Name) && !CloseButtons.Contains(b.GameObject.Name) && !WatchButtons.Contains(b.GameObject.Name))
                order.Add(b);
        Add(CloseButtons);
        if (order.Count == 0) return;
        Tap(order[Math.Min(visit.Looks++ / 3, order.Count - 1)]);
    }

    private static bool Usable(ScaleButton b) => b.GameObject.ActiveInHierarchy && b.interactable && !b.Disable;

    private bool Merge()
    {
        var slots = GameplayController.Instance.GridPlants;
        for (int i = 0; i < slots.Count; i++)
        {
            var a = slots[i].CurrentPlant;
            if (a == null || a.IsPot || a.IsGoldPlant || a.Level > 78) continue;
            for (int j = i + 1; j < slots.Count; j++)
            {
                var b = slots[j].CurrentPlant;
                if (b == null || b.IsPot || b.IsGoldPlant || b.Level != a.Level) continue;
                Drag(Position(a.GameObject), Position(b.GameObject));
                return true;
            }
        }
        // Pots and golden plants open on a tap.
        foreach (var s in slots)
            if (s.CurrentPlant is { } p && (p.IsPot && !p.ClickedOpenPot || p.IsGoldPlant))
            {
                TapAt(Position(p.GameObject));
                return true;
            }
        return false;
    }

    private bool BuySlot()
    {
        var dm = DataManager.Instance;
        var gd = dm.GD;
        var slots = GameplayController.Instance.GridPlants;
        if (gd.SlotUnlockedCount >= slots.Count) return false;
        var next = slots[gd.SlotUnlockedCount];
        if (!next.Locked || !next.CanBuy) return false;
        // A running wait has nothing to buy with gold; tapping again only reopens the panel.
        if (dm.TimeUnlockSlot > 0) return false;
        if (dm.TimeUnlockSlot == -1)
        {
            var prices = GamePlayResource.Instance.UnlockSlotCost.Price;
            int k = gd.SlotUnlockedCount;
            if (k >= prices.Length) return false;
            if (next.UnlockType == UnlockType.Gold ? dm.Gold < prices[k] : dm.Gem < prices[k]) return false;
        }
        TapAt(Position(next.GameObject));
        return true;
    }

    private bool QuickBuy()
    {
        var ui = UIController.Instance;
        if (DataManager.Instance.Gold < ui.QuickBuyPlantCost) return false;
        if (!GameplayController.Instance.GridPlants.Any(s => !s.Locked && s.CurrentPlant == null)) return false;
        return TapHud("BtnQuickBuy");
    }

    /// <summary>Gold for a plant above the quick-buy level and a free slot: the shop sells it.</summary>
    private bool OpenShop()
    {
        var dm = DataManager.Instance;
        if (dm.HighestCanBuyLevelPlant <= dm.QuickBuyLevelPlant || dm.Gold < UIController.Instance.HighestPlantCost) return false;
        if (!GameplayController.Instance.GridPlants.Any(s => !s.Locked && s.CurrentPlant == null)) return false;
        if (_now < _restUntil.GetValueOrDefault("BtnShop")) return false;
        _restUntil["BtnShop"] = _now + ButtonRestSeconds;
        return TapHud("BtnShop");
    }

    /// <summary>Buys the highest plant in view that the gold pays for while there is room; false when done.</summary>
    private bool BuyInShop(ShopUIController shop)
    {
        if (!GameplayController.Instance.GridPlants.Any(s => !s.Locked && s.CurrentPlant == null)) return false;
        var view = shop.scrollRect?.GetComponent<RectTransform>()?.WorldRect;
        double gold = DataManager.Instance.Gold;
        var best = shop.ShopPlantItems
            .Where(i => i.BtnBuy != null && Usable(i.BtnBuy) && i.Cost <= gold
                && (view is not { } v || v.Contains(Position(i.BtnBuy.GameObject))))
            .MaxBy(i => i.Level);
        if (best == null) return false;
        Tap(best.BtnBuy!);
        return true;
    }

    /// <summary>
    /// A full board without a merge and gold for a plant: the lowest plant goes to the trash so that the
    /// bought one has a place (and likely a partner).
    /// </summary>
    private bool MakeRoom()
    {
        var slots = GameplayController.Instance.GridPlants;
        if (slots.Any(s => !s.Locked && s.CurrentPlant == null)) return false;
        if (DataManager.Instance.Gold < UIController.Instance.QuickBuyPlantCost) return false;
        var lowest = slots.Where(s => s.CurrentPlant is { IsPot: false, IsGoldPlant: false }).MinBy(s => s.CurrentPlant!.Level);
        var bin = Find(ref _bin);
        if (lowest == null || bin == null) return false;
        Drag(Position(lowest.CurrentPlant!.GameObject), () => Position(bin.GameObject), 20);
        return true;
    }

    /// <summary>
    /// A boost (or the free gems) is started when a stored charge is there, or, with the advert
    /// chance, to watch a video for it; each button rests a while after a press.
    /// </summary>
    private void StartBoost()
    {
        var dm = DataManager.Instance;
        for (int n = 0; n < BoostButtons.Length; n++)
        {
            var name = BoostButtons[_boostTurn++ % BoostButtons.Length];
            var (running, charges) = name switch
            {
                "BtnAngry" => (dm.TimeAngry > 0, dm.BoostAngry),
                "BtnDoubleRich" => (dm.TimeDoubleRich > 0, dm.BoostDoubleRich),
                "BtnAutoMerge" => (dm.TimeAutoMerge > 0, dm.BoostAutoMerge),
                "BtnFastGen" => (dm.TimeFastGen > 0, dm.BoostFastGen),
                "BtnSlowDown" => (dm.TimeSlowDown > 0, dm.BoostSlowDown),
                _ => (false, 0),
            };
            if (running || _now < _restUntil.GetValueOrDefault(name)) continue;
            _restUntil[name] = _now + ButtonRestSeconds;
            bool watch = _random.NextDouble() < _policy.AdProbability;
            if (charges == 0 && !watch) continue;
            _watchNext = watch;
            if (TapHud(name)) return;
        }
    }

    // Looking objects up walks the whole scene, so what the bot has found once it keeps.
    private T? Find<T>(ref T? slot) where T : Behaviour
    {
        if (slot == null || slot.IsDestroyed) slot = _runtime.FindObjectOfType<T>(includeInactive: true);
        return slot;
    }

    private bool TapHud(string name)
    {
        if (!_hud.TryGetValue(name, out var b) || b.IsDestroyed)
        {
            foreach (var x in _runtime.FindObjectsOfType<ScaleButton>(includeInactive: true))
                if (!_hud.ContainsKey(x.GameObject.Name) || _hud[x.GameObject.Name].IsDestroyed) _hud[x.GameObject.Name] = x;
            if (!_hud.TryGetValue(name, out b)) return false;
        }
        if (!Usable(b)) return false;
        Tap(b);
        return true;
    }

    private static Vector2 Position(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null ? rt.WorldRect.Center : new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
    }

    private void Tap(ScaleButton b) => TapAt(Position(b.GameObject));

    private void TapAt(Vector2 p)
    {
        _runtime.Input.Down(p);
        _runtime.Input.Up(p);
        Taps++;
    }

    // The drag is spread over the next frames: press, move there, let go.
    private readonly Queue<Action> _gesture = new();

    private void Drag(Vector2 from, Vector2 to) => Drag(from, () => to, 0);

    /// <param name="to">Where to let go, read when the pointer gets there.</param>
    /// <param name="holdFrames">Frames to wait after picking up (the trash can slides in meanwhile).</param>
    private void Drag(Vector2 from, Func<Vector2> to, int holdFrames)
    {
        _runtime.Input.Down(from);
        _gesture.Enqueue(() => _runtime.Input.Move(from + new Vector2(0, 0.3f)));
        for (int i = 0; i < holdFrames; i++) _gesture.Enqueue(() => { });
        Vector2 end = default;
        _gesture.Enqueue(() => _runtime.Input.Move(end = to()));
        _gesture.Enqueue(() => _runtime.Input.Up(end));
        Drags++;
    }

    /// <summary>True while a gesture is under way (the look waits for it).</summary>
    public bool Busy => _gesture.Count > 0;

    /// <summary>Plays the next part of a gesture under way; called once per frame before stepping.</summary>
    public void ContinueGesture()
    {
        if (_gesture.Count > 0) _gesture.Dequeue()();
    }
}
