using Game.Scripts.Models;
using ZantoUtils;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>The hint component in the scene for each tutorial type.</summary>
public class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase> { }
