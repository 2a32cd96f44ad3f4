using System.Text.Json.Serialization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Platform;
using Bulwark.Game.Powers;
using Bulwark.Game.Presentation;
using Bulwark.Game.Rewards;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Catapults;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Shared.Content;

/// <summary>
/// The content files' records, read through code made at compile time: reflection over them cost most of the
/// content's load at start-up (and JIT work for every record). <see cref="ContentFiles"/>' options still decide
/// names, strictness and converters.
/// </summary>
[JsonSerializable(typeof(EnemiesFile))]
[JsonSerializable(typeof(WavesFile))]
[JsonSerializable(typeof(LevelsFile))]
[JsonSerializable(typeof(BattlefieldDef))]
[JsonSerializable(typeof(WarriorsContent))]
[JsonSerializable(typeof(ShopContent))]
[JsonSerializable(typeof(PresentationContent))]
[JsonSerializable(typeof(PlatformContent))]
[JsonSerializable(typeof(PowersContent))]
[JsonSerializable(typeof(BossContent))]
[JsonSerializable(typeof(TowersContent))]
[JsonSerializable(typeof(CatapultContent))]
[JsonSerializable(typeof(WheelContent))]
[JsonSerializable(typeof(ChestContent))]
[JsonSerializable(typeof(RewardsContent))]
[JsonSerializable(typeof(SignsContent))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
