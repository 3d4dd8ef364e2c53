namespace Orvane;

public partial class OrvaneController
{
    /// <summary>One page display request; a fresh record holds zeros, false and no callback.</summary>
    public class ViewOptions
    {
        /// <summary>Margins in screen pixels between each screen edge and the web view.</summary>
        public int Left, Top, Right, Bottom;
        /// <summary>The page is told to hide its close control ("&amp;hideCloseButton=true") instead of where to put it.</summary>
        public bool HideCloseButton;
        /// <summary>Corner of the close button: <see cref="TouchBlockerPanel.TopRight"/> (1) is the top right, any other value the top left.</summary>
        public int CloseButtonPosition;
        /// <summary>Leaderboard pages only: the page address carries "&amp;combo=true".</summary>
        public bool Combo;
        /// <summary>Called when the view is hidden.</summary>
        public Action? OnClose;
    }
}
