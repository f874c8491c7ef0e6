using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>Which store's links a build uses.</summary>
public enum game_for
{
    android = 0,
    amazon = 1,
}

/// <summary>
/// The link table every rate and more-games button reads. All links start as this game's own
/// store page; authored links replace the instance ones.
/// </summary>
#pragma warning disable CS8981 // the link table keeps its game name
public class links : Component
{
    public static string rate_us_link = "";
    public static string more_games_link = "";
    public static string more_games_link1 = "";

    public game_for plate_form = game_for.android;
    public string android_app_link = ServiceSettings.OwnStorePage;
    public string android_more_games = ServiceSettings.OwnStorePage;
    public string ios_rate_app = ServiceSettings.OwnStorePage;
    public string ios_more_app = ServiceSettings.OwnStorePage;
    public string amazon_app_link = ServiceSettings.OwnStorePage;
    public string amazon_more_games = ServiceSettings.OwnStorePage;

    static links() => GameProcessState.Register(ResetProcessLinks);

    /// <summary>The three process-wide links back to this game's own store page.</summary>
    public static void ResetProcessLinks()
    {
        rate_us_link = ServiceSettings.OwnStorePage;
        more_games_link = ServiceSettings.OwnStorePage;
        more_games_link1 = ServiceSettings.OwnStorePage;
    }

    protected override void Awake()
    {
        Choose();
        if (plate_form == game_for.android) more_games_link1 = android_more_games;
    }

    protected override void Start() => Choose();

    private void Choose()
    {
        if (plate_form == game_for.amazon)
        {
            rate_us_link = amazon_app_link;
            more_games_link = amazon_more_games;
        }
        else
        {
            rate_us_link = android_app_link;
            more_games_link = android_more_games;
        }
    }

    /// <summary>The rate button: this game's page.</summary>
    public static bool OpenRate() => LinkOpener.Open(rate_us_link);

    public static bool OpenMoreGames() => LinkOpener.Open(more_games_link);

    public static bool OpenMoreGames1() => LinkOpener.Open(more_games_link1);

    /// <summary>The menu's store-page button: this game's own page, whatever the table holds.</summary>
    public static bool OpenOwnStorePage() => LinkOpener.Open(ServiceSettings.OwnStorePage);
}
#pragma warning restore CS8981
