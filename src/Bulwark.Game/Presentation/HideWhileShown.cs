namespace Bulwark.Game.Presentation;

/// <summary>Keeps <see cref="Target"/> hidden while <see cref="Cover"/> shows.</summary>
public class HideWhileShown : Component
{
    public GameObject Cover = null!;
    public GameObject Target = null!;

    protected override void Update()
    {
        var show = !Cover.ActiveSelf;
        if (Target.ActiveSelf != show) Target.SetActive(show);
    }
}
