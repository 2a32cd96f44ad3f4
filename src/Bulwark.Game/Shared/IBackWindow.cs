namespace Bulwark.Game.Shared;

/// <summary>A window over every layer that the back key closes before anything under it.</summary>
public interface IBackWindow
{
    /// <summary>Closes the window when it is open; false when it was not.</summary>
    bool CloseOnBack();
}
