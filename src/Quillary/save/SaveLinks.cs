using Quillary.Engine.Hosting;

namespace Quillary.Save;

/// <summary>
/// Where the progress save reaches the screens it does not own: the lobby's diorama and new-skin
/// mark, and the skin popup. The window layer plugs its calls in when it starts; until then the
/// progress save runs without screens (nothing is shown, the rules apply all the same).
/// </summary>
public static class SaveLinks
{
    static SaveLinks() => HostReset.Register(Reset);

    /// <summary>Dresses one slot of the lobby's diorama with a skin, 0 for none, when the lobby is open (UILobby.Skin_Change).</summary>
    public static Action<int, UI_Skin> Skin_Change { get; set; } = static (_, _) => { };

    /// <summary>Refreshes the lobby's new-skin mark when the lobby is open (UILobby.Update_new_skin).</summary>
    public static Action Update_new_skin { get; set; } = static () => { };

    /// <summary>Shows the skin popup in its won form for a skin row (UIPopupSkinItem.ShowPopup(none, false, index)).</summary>
    public static Action<int> ShowSkinPopup { get; set; } = static _ => { };

    /// <summary>Back to running without screens.</summary>
    public static void Reset()
    {
        Skin_Change = static (_, _) => { };
        Update_new_skin = static () => { };
        ShowSkinPopup = static _ => { };
    }
}
