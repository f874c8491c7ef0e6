using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>Cross-promotion buttons: each opens the store page of another game by its package id.</summary>
public class open_adv_games : Component
{
    public static void open_link(string package) => LinkOpener.Open(ServiceSettings.StorePrefix + package);
}
