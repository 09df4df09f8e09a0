using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The rules of the game, a few pages with a picture each, over the main menu. It opens on the first page,
/// pages forward and back, and closes back to the menu; the last page's Next closes it too. Each page's
/// picture is made from the board's own templates when the page is shown and taken down when it is left,
/// so its arrows are turned afresh and its crowns and fire play as they do on the board.
/// </summary>
public sealed class HowToPlay : Component
{
    public const string NEXT_KEY = "howto.next";
    public const string DONE_KEY = "howto.done";

    /// <summary>The overlay that holds the pages; hidden while the rules are closed.</summary>
    public SceneObject? window;
    public SceneObject[] pages = [];

    /// <summary>For each page, what builds its picture under the page's child "Picture" (none: no picture).</summary>
    public Action<SceneObject>?[] pictures = [];
    public SceneObject? previousButton;

    /// <summary>Next's button: Right presses it but on the last page, where Next closes the rules.</summary>
    public Button? nextButton;
    public LocalizedText? nextLabel;
    public Text? pageLabel;

    /// <summary>The cross: on the last page it takes no focus, so Right from Got it does not jump up to it.</summary>
    public Button? closeButton;

    /// <summary>The menu's button that opens the rules: the keys' focus goes back to it when they close.</summary>
    public Button? openButton;

    private int page_ = -1;

    public bool IsOpen => window != null && window.ActiveSelf;

    /// <summary>The page on show, from 0; -1 while closed.</summary>
    public int CurrentPage => page_;

    public int PageCount => pages.Length;

    protected override void OnCreated() => window?.SetActive(false);

    public void Open()
    {
        if (IsOpen || window == null || pages.Length == 0)
        {
            return;
        }

        Services.Crash.Breadcrumb("[HowToPlay] open");
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        window.SetActive(true);
        ShowPage(0);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        Services.Crash.Breadcrumb("[HowToPlay] close");
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        LeavePage();
        window!.SetActive(false);

        // A keyboard player is back where they were, not at the top of the menu.
        if (openButton != null && Engine.Input.UsingKeys)
        {
            Engine.Focus(openButton);
        }
    }

    /// <summary>The next page; on the last page, back to the menu.</summary>
    public void Next()
    {
        if (!IsOpen)
        {
            return;
        }

        if (page_ >= pages.Length - 1)
        {
            Close();
            return;
        }

        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        ShowPage(page_ + 1);
    }

    public void Previous()
    {
        if (!IsOpen || page_ <= 0)
        {
            return;
        }

        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        ShowPage(page_ - 1);
    }

    private void ShowPage(int index)
    {
        LeavePage();
        page_ = index;
        Services.Crash.Breadcrumb("[HowToPlay] page: " + (index + 1));
        var page = pages[index];
        page.SetActive(true);
        var picture = page.FindChild("Picture");
        if (picture != null && index < pictures.Length)
        {
            pictures[index]?.Invoke(picture);
        }

        previousButton?.SetActive(index > 0);
        if (closeButton != null)
        {
            closeButton.Focusable = index < pages.Length - 1;
        }

        if (nextButton != null)
        {
            nextButton.ArrowKey = index < pages.Length - 1 ? Key.Right : null;
        }
        if (nextLabel != null)
        {
            nextLabel.Key = index == pages.Length - 1 ? DONE_KEY : NEXT_KEY;
            nextLabel.Refresh();
        }

        if (pageLabel != null)
        {
            pageLabel.Value = (index + 1) + " / " + pages.Length;
        }
    }

    private void LeavePage()
    {
        if (page_ < 0)
        {
            return;
        }

        var page = pages[page_];
        var picture = page.FindChild("Picture");
        if (picture != null)
        {
            // Taken off the page at once (destruction waits for the end of the frame): the next opening builds anew.
            for (var i = picture.Children.Count - 1; i >= 0; i--)
            {
                var child = picture.Children[i];
                child.SetParent(Owner, keepWorldPosition: false);
                child.SetActive(false);
                Destroy(child);
            }
        }

        page.SetActive(false);
        page_ = -1;
    }
}
