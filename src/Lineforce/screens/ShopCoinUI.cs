using System.Globalization;
using Lineforce.Data;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The coin balance on the menu, the match screens and in the shop. It never takes a balance from the caller:
/// it hears every change of the stored balance, reads it then, and counts the shown number toward it over about fifteen frames.
/// </summary>
public sealed class ShopCoinUI : GameUI
{
    public const int CountFrames = 15;

    public Label? lbCoin, lbCoinStore;
    /// <summary>The top-right balance.</summary>
    public GameObject? coinTopRight;
    /// <summary>The main menu's own buttons, brought back whenever a panel closes.</summary>
    public GameObject? MainMenu;
    /// <summary>The coin picture beside the number; it swells while the number rolls.</summary>
    public GameObject? coinIcon;
    public int currentCoinShow;
    public int currentAdd;

    /// <summary>While counting, the label swells a little; 0 at rest.</summary>
    public float Pulse { get; private set; }

    // The balance event is shared by the process; parallel engines each have their own store and ignore the others'.
    int ownThread;
    // The balance as last read from the store. It is read again only when a change is announced or the
    // display comes back, not every frame: each read is a query of the store.
    int balance;
    bool stale = true;

    protected internal override void Awake()
    {
        ownThread = Environment.CurrentManagedThreadId;
        PersistenData.OnCoinChange += OnChangeCoin;
    }

    protected internal override void Start()
    {
        currentCoinShow = Balance();
        ShowCoin();
    }

    int Balance()
    {
        if (stale) { balance = PersistenData.Coin; stale = false; }
        return balance;
    }

    protected internal override void OnDestroy() => PersistenData.OnCoinChange -= OnChangeCoin;

    public void OnChangeCoin(int coin)
    {
        if (Environment.CurrentManagedThreadId != ownThread) return;
        currentAdd = (int)(((long)coin - currentCoinShow) / CountFrames); // the difference of two balances may not fit an int
        stale = true;
    }

    protected internal override void Update()
    {
        int coin = Balance();
        Pulse = Math.Max(0f, Pulse - Time.UnscaledDeltaTime * 4f);
        if (coinIcon != null) coinIcon.Transform.LocalScale = new System.Numerics.Vector3(1f + 0.18f * Pulse, 1f + 0.18f * Pulse, 1f);
        if (currentCoinShow == coin) return;
        currentCoinShow = NextShown(currentCoinShow, currentAdd, coin);
        Pulse = 1f;
        ShowCoin();
    }

    /// <summary>One frame of the count: a step toward the balance that stops exactly on it, or the balance at once
    /// when the step is 0 (fewer than fifteen coins to go). A step pointing away from the balance (a change nobody
    /// announced) also lands at once rather than never. Counted in long, so neither end of the int range wraps,
    /// and a balance below 0 (an edited store) is counted to like any other.</summary>
    public static int NextShown(int shown, int step, int coin)
    {
        if (step == 0 || (step > 0) != (coin > shown)) return coin;
        long next = (long)shown + step;
        return (int)(step > 0 ? Math.Min(next, coin) : Math.Max(next, coin));
    }

    /// <summary>The balance read again and shown without counting: the store itself changed (a replay's gave way to the player's).</summary>
    public void ShowBalanceNow()
    {
        stale = true;
        currentCoinShow = Balance();
        currentAdd = 0;
        ShowCoin();
    }

    public void ShowCoin()
    {
        string text = currentCoinShow.ToString("0", CultureInfo.InvariantCulture);
        if (lbCoin != null) lbCoin.Text = text;
        if (lbCoinStore != null) lbCoinStore.Text = text;
    }

    public void AddCoin(int Newcoin) => Wallet.Pay(Newcoin);

    public void ShowCoinTopRight(bool flag)
    {
        stale |= flag;
        coinTopRight?.SetActive(flag);
    }

    public void MainMenuHandleShow() => MainMenu?.SetActive(true);

    public void MainMenuHandleHide() => MainMenu?.SetActive(false);
}
