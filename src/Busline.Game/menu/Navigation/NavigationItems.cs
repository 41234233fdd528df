using UI;

namespace Menu.Navigation.Items;

public sealed class HomeNavigationItem : BaseNavigationItem
{
    public override NavigationItemType GetItemType() => NavigationItemType.Home;
}

/// <summary>The skin page's item: the page's cards are prepared the first time it is opened.</summary>
public sealed class SkinNavigationItem : BaseNavigationItem
{
    public bool prepared;

    public override NavigationItemType GetItemType() => NavigationItemType.Skin;

    public override void OnOwnClick()
    {
        if (!prepared)
        {
            prepared = true;
            var page = screenTransform != null ? screenTransform.gameObject.GetComponentInChildren<MenuSkinSelect>(true) : null;
            page?.Prepare(null);
        }
        base.OnOwnClick();
    }
}
