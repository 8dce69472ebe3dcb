using Quillary.Engine.Scene;

namespace Quillary.UI;

/// <summary>A control with two looks, normal and disabled, one shown at a time.</summary>
public sealed class UIButtonState : Behaviour
{
    public SceneObject? go_nomal;
    public SceneObject? go_disable;
    public bool state = true;

    protected override void Start() => Show();

    public void setState(bool bState)
    {
        if (bState == state) return;
        state = bState;
        Show();
    }

    private void Show()
    {
        go_nomal?.SetActive(state);
        go_disable?.SetActive(!state);
    }
}
