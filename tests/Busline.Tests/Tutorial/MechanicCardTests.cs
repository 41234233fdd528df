/*
 * Loads levels in the real scene with the record of shown cards cleared, then checks which card
 * opens, that closing it marks its mechanic as seen, and that it stays away afterwards. OpenCard
 * is the shared probe: it returns the one card that is active and takes input, or null.
 */
using Busline.Platform.Headless;
using Busline.Tests.Scenes;

namespace Busline.Tests.Tutorial;

/// <summary>The one-time cards of the shipped levels that bring a new mechanic, in the real "Game" scene.</summary>
[Collection("Scenes")]
public sealed class MechanicCardTests
{
    /// <summary>
    /// Closed cards are found too and filtered out here. SingleOrDefault throws when two are open,
    /// so the probe also guards that cards come one at a time.
    /// </summary>
    private static MechanicCardScreen? OpenCard(HeadlessHost host) =>
        host.FindAll<MechanicCardScreen>(includeInactive: true).SingleOrDefault(c => c.gameObject.activeSelf && c.canvasGroup.interactable);

    [Theory]
    [InlineData(4, Mechanic.Tunnels, "TUNNELS")]
    [InlineData(5, Mechanic.Hidden, "HIDDEN PASSENGERS")]
    [InlineData(6, Mechanic.Pins, "PINS")]
    [InlineData(9, Mechanic.Hater, "THE GRUMP")]
    [InlineData(11, Mechanic.FixedBusOrder, "BUSES IN ORDER")]
    public void The_first_level_with_a_mechanic_explains_it_once_before_the_first_move(int level, Mechanic mechanic, string title)
    {
        using var host = SceneHosts.At(level, 1);
        // Zero means no card was shown yet. It is set before the scene loads, so that the start of
        // the level sees it.
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, 0);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(3);
        var card = OpenCard(host);
        Assert.NotNull(card);
        Assert.Equal(mechanic, card!.mechanic);
        Assert.Equal(title, card.titleText!.text);
        Assert.True(Managers.ScreenManager.instance.IsAnyScreenOpen(), "the board must wait behind the card");

        // The button is tapped through the UI, so a card that something else covers would fail
        // here.
        host.TapUi(card.okButton!.GetComponent<Busline.Platform.UI.RectTransform>()!);
        host.StepSeconds(0.5f);
        Assert.True(MechanicCards.IsSeen(mechanic));
        Assert.Null(OpenCard(host));

        // The same host is loaded again, so what the first visit stored is what keeps the card
        // away.
        host.LoadScene(GameScenes.gameScene);
        host.Steps(5);
        Assert.Null(OpenCard(host));
    }

    [Fact]
    public void A_level_with_two_new_mechanics_shows_both_cards_one_after_the_other_and_none_over_the_tutorial()
    {
        // Level 8 has tunnels and pins.
        using var host = SceneHosts.At(8, 1);
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, 0);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(3);
        var seen = new List<Mechanic>();
        // If no second card came, OpenCard would give null and the loop would fail on
        // card.mechanic.
        for (int i = 0; i < 2; i++)
        {
            var card = OpenCard(host)!;
            seen.Add(card.mechanic);
            card.OnOkClicked();
            host.StepSeconds(0.5f);
        }
        Assert.Equal([Mechanic.Tunnels, Mechanic.Pins], seen);
        Assert.Null(OpenCard(host));

        // A host with no level or progress set starts in the tutorial, and no card may open over
        // it.
        using var tutorial = new HeadlessHost(new HostOptions { install = GameScenes.Install });
        tutorial.LoadScene(GameScenes.gameScene);
        tutorial.Steps(5);
        Assert.True(TutorialController.instance!.isRunning);
        Assert.Null(OpenCard(tutorial));
    }
}
