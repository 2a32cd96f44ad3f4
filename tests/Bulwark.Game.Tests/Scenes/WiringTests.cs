using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Scenes;

/// <summary>Checks that keep the wiring of the scene and the process-wide statics safe as subsystems are added.</summary>
public sealed class WiringTests
{
    private static readonly Assembly Game = typeof(GameBootstrap).Assembly;

    /// <summary>
    /// Every field a component declares as never null holds something once its object has started: a part that
    /// forgets a reference fails here, naming it, rather than with a null reference in the middle of a battle.
    /// </summary>
    [Fact]
    public void EveryNonNullableReferenceOfEveryComponentIsSetOnceTheSceneRuns()
    {
        using var game = new TestGame();
        var unset = new SortedSet<string>(StringComparer.Ordinal);
        void Check() => CollectUnset(game.Host, unset);

        Check();
        game.StartBattle();
        // Every group template of every level, prepared as the spawner prepares the current level's, copied once.
        var quest = game.Quest;
        var level = quest._waveLevel;
        var templates = new HashSet<GameObject>();
        for (var i = 0; i < quest._quest.Count; i++)
        {
            quest._waveLevel = i;
            quest.SetEnemyTarget();
            templates.UnionWith(quest._quest[i].WavePrefabs);
            if (quest._quest[i].BossPrefab is { } boss) templates.Add(boss);
        }
        quest._waveLevel = level;
        quest.SetEnemyTarget();
        foreach (var template in templates) game.Host.Instantiate(template, new System.Numerics.Vector3(20f, 0f, 0f), System.Numerics.Quaternion.Identity, null);
        game.Frames(2);
        Check();

        var windows = game.Find<WindowsUI>();
        windows.UpgradeWindowsShow();
        for (var tab = 0; tab < windows.UpgradeWindows.Count; tab++)
        {
            windows.WindowTabs(tab);
            game.Frames(1);
            Check();
        }
        for (var shop = 0; shop < windows.ShopWindow.Count; shop++)
        {
            windows.GemShopOpen(shop);
            game.Frames(1);
            Check();
            windows.GemShopOpen(shop);
        }
        game.Screen.PauseActive();
        game.Frames(1);
        Check();

        Assert.True(unset.Count == 0, "Unset references:\n" + string.Join("\n", unset));
    }

    private static void CollectUnset(GameHost host, SortedSet<string> into)
    {
        var nullability = new NullabilityInfoContext();
        foreach (var go in host.Objects)
        {
            if (go.IsDestroyed || go.IsTemplate || !go.ActiveInHierarchy) continue;
            foreach (var component in go.Components)
            {
                for (var type = component.GetType(); type is not null && type.Assembly == Game; type = type.BaseType)
                {
                    foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (field.FieldType.IsValueType || field.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                        if (nullability.Create(field).ReadState != NullabilityState.NotNull) continue;
                        if (field.GetValue(component) is null) into.Add($"{go.Name} ({type.Name}).{field.Name}");
                    }
                }
            }
        }
    }

    /// <summary>A fresh process's value of every mutable static, read from a second copy of the game loaded apart.</summary>
    private static Dictionary<string, object?> FreshProcessStatics()
    {
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(Game.Location);
            var values = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var field in MutableStatics(fresh))
            {
                RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
                values[Key(field)] = field.GetValue(null);
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            // By name: the fresh copy's attribute is a type of its own.
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.CustomAttributes.Any(a => a.AttributeType.Name == nameof(KeptAcrossResetAttribute)));

    private static string Key(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>Something other than <paramref name="value"/>, of its type.</summary>
    private static object? Other(Type type, object? value) => value switch
    {
        bool b => !b,
        int i => i + 12345,
        float f => f + 7.5f,
        TimeSpan t => t + TimeSpan.FromHours(3),
        string s => s + "!",
        null when type.IsClass && !type.IsAbstract => RuntimeHelpers.GetUninitializedObject(type),
        null => throw new NotSupportedException($"No stand-in value for a static of type {type.Name}."),
        _ => null,
    };

    /// <summary>
    /// Every static the game can change is found by reflection, set to something else, and must be back at the
    /// value a fresh process has after the reset; a new static that the reset forgets fails here by name.
    /// </summary>
    [Fact]
    public void TheStaticsResetPutsEveryMutableStaticBackAsAFreshProcessHasIt()
    {
        var fresh = FreshProcessStatics();
        var statics = MutableStatics(Game).ToList();
        Assert.Equal(fresh.Keys.Order(), statics.Select(Key).Order());
        Assert.Contains(statics, f => f.Name == nameof(MenuUI.IsGame));
        try
        {
            foreach (var field in statics) field.SetValue(null, Other(field.FieldType, field.GetValue(null)));
            GameBootstrap.ResetStatics();
            var wrong = statics
                .Where(f => !Equals(f.GetValue(null), fresh[Key(f)]))
                .Select(f => $"{Key(f)} is {f.GetValue(null) ?? "null"}, a fresh process has {fresh[Key(f)] ?? "null"}")
                .ToList();
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            GameBootstrap.ResetStatics();
        }
    }
}
