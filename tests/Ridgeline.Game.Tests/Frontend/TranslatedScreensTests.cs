/*
 * Walks through the game's screens with French selected and reads the text on display, looking for
 * the expected French and for known leftovers of English. The path is the one a player takes:
 * menu, mission, level, armory, then the shop, a house card and the share notice. Shown collects
 * the visible texts after the host has stepped, and NoEnglish searches them for fixed fragments.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend;
using Ridgeline.Game.Frontend.Strings;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Frontend;

/// <summary>The armory, the shop, the house cards and the notices speak the interface language.</summary>
public class TranslatedScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Only active, enabled texts count, so hidden panels do not affect the result. It is a
    /// snapshot, and has to be taken again after each change of screen.
    /// </summary>
    private static List<string> Shown() =>
        Component.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Value).ToList();

    /// <summary>Words that were written in English whatever the language.</summary>
    private static readonly string[] English = { "MEDIC KIT", "AIR STRIKE", "RIFLE ", "/ BODY", "/ BOLT", "Close", "Skip", "Watch", "clipboard" };

    /// <summary>
    /// Fragments are matched anywhere in a text and with exact case, so new wording is only caught
    /// if it is added to the list.
    /// </summary>
    private static void NoEnglish(List<string> shown) =>
        Assert.All(shown, s => Assert.DoesNotContain(English, e => s.Contains(e, StringComparison.Ordinal)));

    [Fact]
    public void In_french_the_armory_shop_house_card_and_share_notice_show_no_english()
    {
        SavedState.InitialiseFirstRun();
        // The language is stored before the scene is built, so the screens are created in French.
        Prefs.SetInt(PrefKeys.language_selected, GameText.French);
        Prefs.SetInt(PrefKeys.total_coins, 500);
        MainMenuObjects menu = null!;
        _host.RegisterScene(SceneNames.main_menu, () => menu = MainMenuScene.Build());
        _host.RegisterScene(SceneNames.mission, () => { });
        _host.LoadScene(SceneNames.main_menu);
        _host.Step(2);
        menu.PlayButton.Click();
        menu.MissionButtons[0].Click();
        menu.LevelButtons[1].Click();
        _host.Step(2);
        var armory = Shown();
        Assert.Contains("FUSIL 1 / 3", armory);
        Assert.Contains(armory, s => s.EndsWith(" / CORPS", StringComparison.Ordinal));
        Assert.Contains(armory, s => s.EndsWith(" / CULASSE", StringComparison.Ordinal));
        NoEnglish(armory);
        // A figure's box ends before its row's upgrade button ("1 / CULASSE" ran under it).
        var buttons = Component.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled).ToDictionary(b => b.GameObject.Name);
        int rows = 0;
        foreach (var value in Component.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled && t.GameObject.Name.EndsWith("_value", StringComparison.Ordinal)))
        {
            // Texts and buttons are paired by name, "_value" with "_upgrade". A figure without
            // such a button has nothing to run under and is skipped.
            if (!buttons.TryGetValue(value.GameObject.Name.Replace("_value", "_upgrade", StringComparison.Ordinal), out var button)) continue;
            Assert.True(value.ScreenRect.X + value.ScreenRect.Width <= button.ScreenRect.X, value.GameObject.Name);
            rows++;
        }
        // Guards the loop above: if the names changed and nothing matched, it would pass without
        // checking any row.
        Assert.Equal(3, rows);

        // The click must report that it was accepted; this forward button leads from the armory to
        // the shop.
        Assert.True(EconomyPanels.LastMenu!.Armory.Forwards[0].Click());
        _host.Step(2);
        var shop = Shown();
        Assert.Contains("TROUSSE x3", shop);
        Assert.Contains("FRAPPE AÉRIENNE x10", shop);
        NoEnglish(shop);

        // Set before Open, because it decides what the next card offers, and the texts checked
        // below are those of a card with a reward.
        HouseAdCard.NextRewardOffered = true;
        HouseAdCard.Open(HouseAdKind.Rewarded, null);
        _host.Step(2);
        var card = Shown();
        Assert.Contains("Passer (sans gain)", card);
        Assert.Contains("Regardez jusqu'au bout : récompense", card);
        NoEnglish(card);

        ScreenNotice.Show(Share.CopiedNotice);
        _host.Step();
        Assert.Contains("Invitation copiée dans le presse-papiers", Shown());
    }
}
