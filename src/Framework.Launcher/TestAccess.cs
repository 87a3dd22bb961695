using System.Runtime.CompilerServices;

// The game layer's tests reset the launcher layer's process-wide state between tests; the game layer itself
// reaches only the launcher's public surface.
[assembly: InternalsVisibleTo("Framework.Game.Tests")]
