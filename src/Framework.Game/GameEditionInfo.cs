using System.Reflection;
using Framework.Launcher.Settings;

// The CDN build marks the next version's copy of this assembly in place of this stamp.
[assembly: AssemblyMetadata(GameEdition.Key, GameEdition.Packaged)]
