using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Presentation;

/// <summary>The sound effects by index, on the menu's canvas where the start of a game plays its one.</summary>
public sealed class PresentationPart : IScenePart
{
    public const int SfxCount = 13;

    public void Build(SceneContext scene)
    {
        var canvas = scene.Get<MenuUI>().GameObject;
        var audio = canvas.AddComponent<AudioManager>();
        var sfx = scene.B.Create("Sfx", canvas.Transform);
        for (var i = 0; i < SfxCount; i++)
        {
            var source = sfx.AddComponent<AudioSource>();
            source.Clip = "sfx" + i.ToString(CultureInfo.InvariantCulture);
            audio.Sfx.Add(source);
        }
    }
}
