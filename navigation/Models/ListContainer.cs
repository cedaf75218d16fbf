namespace ZantoNavigation.Models;

/// <summary>A list of content types wrapped so that it can be the value of an editor-stored map.</summary>
public sealed class ListContainer
{
    public List<string> List;

    public ListContainer() => List = new List<string>();

    public ListContainer(params string[] items) => List = new List<string>(items);
}
