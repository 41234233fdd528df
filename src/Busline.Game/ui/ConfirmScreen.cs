using Busline.Platform.UI;

namespace UI;

/// <summary>
/// A yes/close question. The confirm acts at most once per showing: a second click while the
/// screen fades out finds it no longer interactive.
/// </summary>
public abstract class ConfirmScreen : BaseScreen
{
    public Button? closeButton;

    /// <summary>The button that answers yes (a field of the concrete screen).</summary>
    protected abstract Button? ConfirmButton { get; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ConfirmButton?.onClick.AddListener(Confirm);
        closeButton?.onClick.AddListener(OnCloseClicked);
    }

    protected internal override void OnDisable()
    {
        ConfirmButton?.onClick.RemoveListener(Confirm);
        closeButton?.onClick.RemoveListener(OnCloseClicked);
    }

    protected void Confirm()
    {
        if (!canvasGroup.interactable) return;
        canvasGroup.interactable = false;
        OnConfirmed();
    }

    /// <summary>What yes does; runs once per showing.</summary>
    protected abstract void OnConfirmed();

    public abstract void OnCloseClicked();
}
