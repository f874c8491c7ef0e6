using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Services;

public enum HouseAdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// The house advert on screen: a full-screen card of ours over everything, catching every click.
/// An interstitial (a tip or another mission's promotion) can be closed after 1.5 s; a rewarded
/// card counts down 5 s and reports a finished view only when the countdown ran to its end.
/// Runs on real time, so it works while the game is paused.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const float CloseDelay = 1.5f;
    public const float RewardSeconds = 5f;
    public const int SortOrder = 900;

    /// <summary>(headline, first line, second line) of the cards, shown in turn.</summary>
    public static readonly (string Title, string Line1, string Line2)[] Cards =
    {
        ("Aim for the head", "A head shot drops a soldier with one round,", "whatever armour he wears."),
        ("Mission 2: The Mountain Pass", "Thirty levels among the peaks and the snow.", "Win the desert outpost to open the pass."),
        ("Hold your breath", "Hold Shift in the scope to steady the sway", "before a long shot."),
        ("Mission 3: The Harbour", "Cranes, warehouses and gunboats at dusk.", "Thirty levels for the best marksmen."),
        ("Barrels bite", "A shot red barrel kills the soldiers beside it", "and wounds those farther off."),
        ("Every round counts", "Misses after the alarm cost you health.", "Wait for a clean shot."),
    };

    private static int _nextCard;

    /// <summary>Set by the wrapper before a rewarded card opens: whether a reward waits on its end.</summary>
    public static bool NextRewardOffered { get; set; }

    /// <summary>A reward waits on this card's end (otherwise it only counts down to "Continue").</summary>
    public bool RewardOffered { get; private set; }

    /// <summary>The time scale a card that opened during play froze, to give back when it closes.</summary>
    private float? _pausedScale;

    public HouseAdKind Kind { get; private set; }
    public float Elapsed { get; private set; }
    /// <summary>The rewarded countdown reached its end.</summary>
    public bool Completed { get; private set; }
    public bool CanClose => Kind == HouseAdKind.Interstitial ? Elapsed >= CloseDelay : true;
    public int CardIndex { get; private set; }

    /// <summary>The card on screen, if any.</summary>
    public static HouseAdCard? Showing { get; private set; }

    private Action<bool>? _onClosed;
    private Button _close = null!;
    private Text _closeCaption = null!;
    private Text? _countdown;
    private Text? _countdownCaption;
    private Image? _ring;

    static HouseAdCard() => Core.GameProcessState.Register(() =>
    {
        Showing = null;
        _nextCard = 0;
    });

    /// <summary>Opens a card; onClosed gets whether a rewarded card ran to its end. Null while one is showing.</summary>
    public static HouseAdCard? Open(HouseAdKind kind, Action<bool>? onClosed)
    {
        if (Showing != null && !Showing.IsDestroyed) return null;
        var root = new GameObject("house_ad_card");
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var card = root.AddComponent<HouseAdCard>();
        card.Kind = kind;
        card._onClosed = onClosed;
        card.CardIndex = _nextCard++ % Cards.Length;
        card.RewardOffered = kind == HouseAdKind.Rewarded && NextRewardOffered;
        NextRewardOffered = false;
        card.Build();
        card.PausePlay();
        Showing = card;
        return card;
    }

    /// <summary>A card that opens over a mission in play (after "resume") freezes it, so no enemy fires at a player who cannot see.</summary>
    private void PausePlay()
    {
        var gui = GameObject.FindWithTag(Core.Tags.ingamegui)?.GetComponent<Mission.InGameGUI>();
        if (gui == null || gui.Mode != Mission.InGameGUI.ModePlay || Time.TimeScale <= 0f) return;
        _pausedScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void ResumePlay()
    {
        if (_pausedScale is not float scale) return;
        _pausedScale = null;
        var gui = GameObject.FindWithTag(Core.Tags.ingamegui)?.GetComponent<Mission.InGameGUI>();
        // Only if nothing else (the pause menu, the end of the mission) took the time over meanwhile.
        if (gui != null && gui.Mode == Mission.InGameGUI.ModePlay && Time.TimeScale == 0f) Time.TimeScale = scale;
    }

    private void Build()
    {
        var root = GameObject;
        // Catches every click so nothing under the card can be pressed.
        var backdrop = HudLayout.Panel(root, "house_ad_backdrop", HudLayout.Center, Vector2.Zero, Vector2.One, new Color(0.02f, 0.03f, 0.02f, 0.9f));
        backdrop.RectTransform.Stretch();
        var panel = HudLayout.Panel(root, "house_ad_panel", HudLayout.Center, Vector2.Zero, new Vector2(820f, 460f), new Color(0.13f, 0.16f, 0.11f, 0.98f)).GameObject;
        HudLayout.Panel(panel, "house_ad_band", HudLayout.Top, Vector2.Zero, new Vector2(820f, 8f), HudLayout.Accent);
        var (title, line1, line2) = Cards[CardIndex];
        string kicker = Kind == HouseAdKind.Rewarded ? "RIDGELINE  -  REWARD" : "RIDGELINE";
        HudLayout.Label(panel, "house_ad_kicker", kicker, HudLayout.Top, new Vector2(0f, 34f), new Vector2(760f, 30f), 22f, HudLayout.Accent);
        HudLayout.Label(panel, "house_ad_title", title, HudLayout.Top, new Vector2(0f, 80f), new Vector2(760f, 56f), 44f);
        HudLayout.Label(panel, "house_ad_line1", line1, HudLayout.Top, new Vector2(0f, 158f), new Vector2(760f, 34f), 27f);
        HudLayout.Label(panel, "house_ad_line2", line2, HudLayout.Top, new Vector2(0f, 196f), new Vector2(760f, 34f), 27f);
        if (Kind == HouseAdKind.Rewarded)
        {
            var back = HudLayout.Panel(panel, "house_ad_ring_back", HudLayout.Bottom, new Vector2(-250f, -40f), new Vector2(130f, 130f), new Color(0f, 0f, 0f, 0.45f));
            back.FillMethod = FillMethod.Radial360;
            _ring = HudLayout.Panel(panel, "house_ad_ring", HudLayout.Bottom, new Vector2(-250f, -40f), new Vector2(130f, 130f), HudLayout.Accent);
            _ring.FillMethod = FillMethod.Radial360;
            _ring.FillOrigin = FillOrigin.Top;
            _ring.RaycastTarget = false;
            var hole = HudLayout.Panel(panel, "house_ad_ring_hole", HudLayout.Bottom, new Vector2(-250f, -55f), new Vector2(100f, 100f), new Color(0.13f, 0.16f, 0.11f, 1f));
            hole.FillMethod = FillMethod.Radial360;
            hole.RaycastTarget = false;
            _countdown = HudLayout.Label(panel, "house_ad_countdown", "5", HudLayout.Bottom, new Vector2(-250f, -80f), new Vector2(100f, 50f), 48f);
            _countdownCaption = HudLayout.Label(panel, "house_ad_countdown_caption", "", HudLayout.Bottom, new Vector2(70f, -140f), new Vector2(470f, 34f), 26f, HudLayout.Ink, TextAlignment.MiddleLeft);
        }
        _close = HudLayout.Button(panel, "house_ad_close", "", HudLayout.BottomRight, new Vector2(-30f, -30f), new Vector2(300f, 64f), close_pressed, 28f);
        _closeCaption = _close.GetComponentInChildren<Text>()!;
        Refresh();
    }

    protected override void Update()
    {
        if (IsDestroyed) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (Kind == HouseAdKind.Rewarded && !Completed && Elapsed >= RewardSeconds) Completed = true;
        Refresh();
    }

    // The countdown line is formatted every frame: its (translated) format is parsed once per language.
    private static string? _closeInSource;
    private static System.Text.CompositeFormat? _closeInFormat;

    private static System.Text.CompositeFormat CloseInFormat()
    {
        string source = FrontText.Get(Str.ad_close_in);
        if (_closeInFormat == null || !ReferenceEquals(source, _closeInSource) && source != _closeInSource)
        {
            _closeInFormat = System.Text.CompositeFormat.Parse(source);
            _closeInSource = source;
        }
        return _closeInFormat;
    }

    private void Refresh()
    {
        if (Kind == HouseAdKind.Interstitial)
        {
            _close.Interactable = CanClose;
            Say(_closeCaption, CanClose ? FrontText.Get(Str.ad_close)
                : string.Format(CultureInfo.InvariantCulture, CloseInFormat(), Math.Max(0.1f, CloseDelay - Elapsed).ToString("0.0", CultureInfo.InvariantCulture)));
            return;
        }
        float left = Math.Max(0f, RewardSeconds - Elapsed);
        _ring!.FillAmount = left / RewardSeconds;
        _countdown!.Value = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        if (RewardOffered)
        {
            Say(_countdownCaption!, FrontText.Get(Completed ? Str.ad_reward_earned : Str.ad_watch));
            Say(_closeCaption, FrontText.Get(Completed ? Str.ad_collect : Str.ad_skip_no_reward));
        }
        else
        {
            Say(_countdownCaption!, FrontText.Get(Completed ? Str.ad_thanks : Str.ad_goes_on));
            Say(_closeCaption, FrontText.Get(Completed ? Str.ad_continue : Str.ad_skip));
        }
    }

    /// <summary>Writes a caption in the interface language, only when it changes (Arabic is shaped on each write).</summary>
    private static void Say(Text label, string text)
    {
        if (label.GetComponent<SaidText>() is { } said && said.Raw == text) return;
        (label.GetComponent<SaidText>() ?? label.GameObject.AddComponent<SaidText>()).Raw = text;
        FrontText.Set(label, text, language_changer.language_number);
    }

    /// <summary>The unshaped text last written into a caption.</summary>
    private sealed class SaidText : Component
    {
        public string Raw = "";
    }

    /// <summary>The card's button: closes it once allowed, reporting whether the reward was earned.</summary>
    public void close_pressed()
    {
        if (!CanClose || IsDestroyed) return;
        var done = _onClosed;
        _onClosed = null;
        if (Showing == this) Showing = null;
        ResumePlay();
        Destroy(GameObject);
        done?.Invoke(Kind == HouseAdKind.Rewarded && Completed);
    }
}
