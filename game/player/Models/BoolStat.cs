/*
 * Holds an unranged bool that PlayerStats saves as a bool.
 */
namespace Kestiv.Plugins.KesStats.Models;

public sealed class BoolStat(bool current) : ValueStat<bool>(current);
