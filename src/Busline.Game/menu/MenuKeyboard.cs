using Busline.Platform;
using Managers;
using Menu.ArenaSelection;
using Menu.Navigation;
using UI;

namespace Menu;

/// <summary>
/// The menu's keys: Left and Right slide the arena cards, Enter presses PLAY (or the open popup's main button),
/// Escape closes the open popup or goes back to the home page.
/// </summary>
public sealed class MenuKeyboard : Component
{
    public const string leftKey = "LeftArrow";
    public const string rightKey = "RightArrow";

    public PlayButton? playButton;
    /// <summary>The home page's item: the arena keys and PLAY work only while its page is shown.</summary>
    public BaseNavigationItem? homeItem;

    private readonly Resolved<ArenaSelectionController> arenaCards = new();
    private readonly Resolved<ScreenManager> screens = new();

    protected internal override void Update()
    {
        var top = LevelKeyboard.TopScreen(screens.optional);
        if (Input.GetKeyDown(LevelKeyboard.escapeKey))
        {
            if (top != null) LevelKeyboard.Press(top, top.escapeButton);
            else if (homeItem is { isActive: false }) MenuNavigationHelper.TriggerClick(NavigationItemType.Home);
        }
        bool enter = Input.GetKeyDown(LevelKeyboard.enterKey) || Input.GetKeyDown(LevelKeyboard.keypadEnterKey);
        if (top != null)
        {
            if (enter) LevelKeyboard.Press(top, top.defaultButton);
            return;
        }
        if (homeItem is { isActive: false }) return;
        if (enter) playButton?.Press();
        if (arenaCards.optional is not { } arenas) return;
        if (Input.GetKeyDown(leftKey)) arenas.SlideRight();
        if (Input.GetKeyDown(rightKey)) arenas.SlideLeft();
    }
}
