using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

// Gold and gem counters: a rise flies 5 or 6 coins to the counter, each adding its share as it lands;
// a fall shows at once. The counters catch up with the record when the flight ends and 2 s later.
public sealed partial class UIController
{
    /// <summary>One flight of coins to a counter; kept and reused so crediting makes no garbage in play.</summary>
    private sealed class CoinFlight
    {
        public readonly UIController Ui;
        public readonly Action OnItem, OnDone;
        public bool Gem;
        public double Worth;
        public bool Visible;

        public CoinFlight(UIController ui)
        {
            Ui = ui;
            OnItem = () => Ui.CoinArrived(this);
            OnDone = () => Ui.FlightDone(this);
        }
    }

    private readonly Stack<CoinFlight> _flights = new();
    private readonly Stack<ItemFlight> _spareItemFlights = new();
    private readonly List<ItemFlight> _itemFlights = new();
    private double _writtenGold = double.NaN;
    private int _writtenGem = int.MinValue;

    public void AddGold(double gold, Vector2 pos, bool show, bool spawn, Vector2 posText)
    {
        ShowGoldUI = show;
        ShowGoldPos = pos;
        dm.Gold += gold;
        if (!spawn) return;
        sc.PlaySound("coin");
        if (gpr.PfTextGold == null) return;
        // Double income: callers credit twice the amount; the number shows the base and " x2".
        double value = dm.GD.DoubleRiching ? gold * 0.5 : gold;
        // No place given: the layout's spot, where the text covers no slot.
        var at = posText == Vector2.Zero ? HudLayout.RewardTextPosition : posText;
        var text = gpr.SpawnSomething(gpr.PfTextGold, new Vector3(at.X, at.Y, 0), 0, 2f);
        text.GetComponent<TextGold>()?.SetText(value, true, false);
        text.Transform.SetParent(Canvas, true);
        text.Transform.LocalScale = Vector3.One;
    }

    public void AddGem(int Gem, Vector2 pos, bool show)
    {
        ShowGemUI = show;
        ShowGemPos = pos;
        dm.Gem += Gem;
        sc.PlaySound("gem");
    }

    private void OnGoldChange()
    {
        OnUpdateBtnAddPlant();
        double gold = dm.Gold;
        if (gold <= LastGold)
        {
            LastGold = gold;
            WriteGold(gold);
            return;
        }
        StartFlight(gem: false, gold - LastGold, ShowGoldUI, ShowGoldPos, TfIconGold, SrIconGold);
        Tweens.Schedule(CounterCatchUpSeconds, static (s, _) => { var ui = (UIController)s; if (!ui.IsDestroyed) ui.WriteGold(ui.dm.Gold); }, this);
    }

    private void OnGemChange()
    {
        int gem = dm.Gem;
        if (gem <= LastGem)
        {
            LastGem = gem;
            WriteGem(gem);
            return;
        }
        StartFlight(gem: true, gem - LastGem, ShowGemUI, ShowGemPos, TfIconGem, SrIconGem);
        Tweens.Schedule(CounterCatchUpSeconds, static (s, _) => { var ui = (UIController)s; if (!ui.IsDestroyed) ui.WriteGem(ui.dm.Gem); }, this);
    }

    private void StartFlight(bool gem, double rise, bool visible, Vector2 from, Transform? to, string sprite)
    {
        int coins = Rng.Range(5, 7);
        var flight = _flights.Count > 0 ? _flights.Pop() : new CoinFlight(this);
        flight.Gem = gem;
        flight.Worth = rise / coins;
        flight.Visible = visible;
        var dest = to != null ? new Vector2(to.Position.X, to.Position.Y) : from;
        SpawnSomething(sprite, coins, CoinSpeed, from, dest, flight.OnDone, flight.OnItem, visible, false);
    }

    private void CoinArrived(CoinFlight flight)
    {
        if (flight.Gem)
        {
            LastGem += (int)flight.Worth;
            WriteGem(LastGem);
        }
        else
        {
            LastGold += flight.Worth;
            WriteGold(LastGold);
        }
        if (flight.Visible) Vibration.Vibrate(20);
    }

    private void FlightDone(CoinFlight flight)
    {
        if (flight.Gem)
        {
            LastGem = dm.Gem;
            WriteGem(LastGem);
        }
        else
        {
            LastGold = dm.Gold;
            WriteGold(LastGold);
        }
        _flights.Push(flight);
    }

    // The counters move with every coin that lands: written as characters into the label, no string made.
    private void WriteGold(double gold)
    {
        if (TxtGold == null || gold == _writtenGold) return;
        _writtenGold = gold;
        Span<char> text = stackalloc char[ToolHelper.FormattedMax];
        TxtGold.SetText(text[..ToolHelper.FormatDouble(gold, text)]);
    }

    private void WriteGem(int gem)
    {
        if (TxtGem == null || gem == _writtenGem) return;
        _writtenGem = gem;
        Span<char> text = stackalloc char[Constants.FormattedNumMax];
        TxtGem.SetText(text[..Constants.FormatNum(gem, text)]);
    }

    /// <summary>
    /// Flies <paramref name="qty"/> pooled items (one a frame) from <paramref name="pos"/> to
    /// <paramref name="des"/>, each calling <paramref name="itemCallback"/> as it lands, then calls
    /// <paramref name="callback"/> once all have landed. Invisible items (scale 0) still take the time.
    /// </summary>
    public void SpawnSomething(string sprite, int qty, float speed, Vector2 pos, Vector2 des, Action? callback, Action? itemCallback, bool show, bool particle)
    {
        if (gpr.PfSpawnableItem == null || !GameObject.ActiveInHierarchy)
        {
            for (int i = 0; i < qty; i++) itemCallback?.Invoke();
            callback?.Invoke();
            return;
        }
        var flight = _spareItemFlights.Count > 0 ? _spareItemFlights.Pop() : new ItemFlight();
        flight.Sprite = sprite; flight.Qty = qty; flight.Speed = speed; flight.Pos = pos; flight.Des = des;
        flight.Callback = callback; flight.ItemCallback = itemCallback; flight.Show = show; flight.Particle = particle;
        flight.Spawned = 0;
        flight.StartedFrame = Time.FrameCount;
        flight.Items.Clear();
        flight.Uses.Clear();
        // The first item leaves now, as callers expect.
        if (!StepItemFlight(flight)) _itemFlights.Add(flight);
    }

    /// <summary>One flight of items: spawned one a frame, done when every item has landed or was taken back.</summary>
    private sealed class ItemFlight
    {
        public string Sprite = "";
        public int Qty, Spawned, StartedFrame;
        public float Speed;
        public Vector2 Pos, Des;
        public Action? Callback, ItemCallback;
        public bool Show, Particle;
        public readonly List<SpawnableItem> Items = new();
        public readonly List<int> Uses = new();
    }

    // Flights are stepped each frame after the updates and their objects reused: coins fly many times a minute.
    private void StepItemFlights()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < _itemFlights.Count;)
        {
            var flight = _itemFlights[i];
            if (flight.StartedFrame == frame || !StepItemFlight(flight)) { i++; continue; }
            _itemFlights.RemoveAt(i);
        }
    }

    /// <summary>One frame of a flight; true (and the flight given back) when it is over.</summary>
    private bool StepItemFlight(ItemFlight flight)
    {
        if (flight.Spawned < flight.Qty)
        {
            flight.Spawned++;
            var go = SmartPool.Instance.Spawn(gpr.PfSpawnableItem!, new Vector3(flight.Pos.X, flight.Pos.Y, 0));
            go.Transform.SetParent(Canvas, true);
            go.Transform.LocalScale = flight.Show ? Vector3.One : Vector3.Zero;
            var item = go.GetComponent<SpawnableItem>();
            if (item != null)
            {
                item.Particle?.SetActive(flight.Particle);
                if (item.Img != null) item.Img.Color = flight.Particle ? Color.Clear : Color.White;
                item.Fly(flight.Sprite, flight.Des.X, flight.Des.Y, flight.Speed, flight.ItemCallback);
                flight.Items.Add(item);
                flight.Uses.Add(item.Use);
            }
            else
            {
                flight.ItemCallback?.Invoke();
            }
            return false;
        }
        for (int i = 0; i < flight.Items.Count; i++)
            if (flight.Items[i].Flying && flight.Items[i].Use == flight.Uses[i]) return false;
        var callback = flight.Callback;
        flight.Callback = flight.ItemCallback = null;
        flight.Items.Clear();
        _spareItemFlights.Push(flight);
        callback?.Invoke();
        return true;
    }
}
