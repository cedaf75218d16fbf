/*
 * Holds an unranged string; JsonStat also keeps its text in one.
 */
namespace Kestiv.Plugins.KesStats.Models;

public sealed class StringStat(string current) : ValueStat<string>(current);
