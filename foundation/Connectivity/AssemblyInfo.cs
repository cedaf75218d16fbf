using System.Runtime.CompilerServices;

// The GM tests reset the process-wide connectivity state between engines.
[assembly: InternalsVisibleTo("Glowboard.Gm.Tests")]
