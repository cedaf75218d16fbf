using Game.Scripts.Controllers;
using Glowboard.Engine;

namespace Game.Scripts.Scenery;

/// <summary>What <see cref="SceneryBuilder"/> placed.</summary>
public sealed record SceneryParts(BackgroundController Backgrounds, CreativeController Creative, FakeCursor Cursor, SceneObject HandIndicator);
