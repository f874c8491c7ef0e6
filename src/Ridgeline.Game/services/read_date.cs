/*
 * Decides on waking whether the release gate is open and publishes the answer in dev_release,
 * which can_enable reads. A non-zero stored dev_rel opens it without looking at the clock.
 * Otherwise the UTC date goes to compare_to_release, which stores an opening for later runs.
 */
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The advertising release-date gate: open from the release date on, and for good once opened.</summary>
public partial class read_date : Component
{
    /// <summary>The release gate has opened.</summary>
    public static bool dev_release;

    public string text_style = "";
    public int date, month, year;
    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;

    protected override void Awake()
    {
        if (!Prefs.HasKey(PrefKeys.dev_rel)) Prefs.SetInt(PrefKeys.dev_rel, 0);
        if (Prefs.GetInt(PrefKeys.dev_rel, 0) != 0)
        {
            dev_release = true;
            // On this path date, month and year are not filled in.
            return;
        }
        var today = ServicePlatform.UtcNow();
        date = int.Parse(today.ToString("dd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        month = int.Parse(today.ToString("MM", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        year = int.Parse(today.ToString("yyyy", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        compare_to_release();
    }

    public void compare_to_release()
    {
        // Tuples compare year, then month, then day: (2016, 6, 1) is past (2016, 5, 28) despite
        // the smaller day, and an equal date opens too.
        bool open = (year, month, date).CompareTo((expected_year, expected_month, expected_date)) >= 0;
        dev_release = open;
        if (open) Prefs.SetInt(PrefKeys.dev_rel, 1);
    }
}
