using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The advert switch: "isads" 1 means adverts are on, anything else off.</summary>
public class Datamanager : Component
{
    public static Datamanager? Instance;

    /// <summary>Set once the switch has been put off for this run.</summary>
    private static bool _switchedOffThisRun;

    static Datamanager() => GameProcessState.Register(() =>
    {
        Instance = null;
        _switchedOffThisRun = false;
    });

    public static int isads
    {
        get => Prefs.GetInt(PrefKeys.isads, 0);
        set => Prefs.SetInt(PrefKeys.isads, value);
    }

    /// <summary>Adverts are on for this run.</summary>
    public static bool AdsOn => Prefs.GetInt(PrefKeys.isads, 0) == 1;

    /// <summary>Adverts may be shown now: a network is there and the switch is on.</summary>
    public static bool Allowed => AdsOn && ServicePlatform.NetworkAvailable();

    protected override void Awake()
    {
        // Off at the start of every run until the remote configuration says otherwise; only once a
        // run, so a holder created again by a scene load cannot undo a configuration already applied.
        if (!_switchedOffThisRun)
        {
            isads = 0;
            _switchedOffThisRun = true;
        }
        Instance = this;
    }

    /// <summary>Puts the switch as the remote configuration says.</summary>
    public static void Switch(bool on)
    {
        _switchedOffThisRun = true;
        Prefs.SetInt(PrefKeys.isads, on ? 1 : 0);
    }
}
