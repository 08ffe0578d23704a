using Engine;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>
/// Message entries and lists for scene builders, so that wiring reads like the configuration it is.
/// Methods are named with <c>nameof</c>, and <see cref="Message"/> checks at once that the target's
/// object answers them, so a wrong name fails when the scene is built:
/// <code>
/// sender.m_Messages = Wire.List(
///     Wire.SwitchOn(cardBack),
///     Wire.Message(game, nameof(Game.DebugMessage), "Card back shown", messageType: Entry._MessageType.Single));
/// </code>
/// </summary>
public static class Wire
{
    /// <summary>
    /// An entry that sends <paramref name="method"/> with <paramref name="arguments"/> to the target's
    /// object. Some component of that object must answer the method, so a misspelt name fails when
    /// the scene is built rather than being ignored during play.
    /// </summary>
    public static Entry Message(Component target, string method, string arguments = "",
        Entry._ObjectFunction type = Entry._ObjectFunction.None,
        Entry._MessageType messageType = Entry._MessageType.Multiple)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!string.IsNullOrEmpty(method) && !Messages.HasReceiver(target.sceneObject, method, arguments ?? ""))
            throw new ArgumentException($"No component of '{target.name}' answers \"{method}\" (the entry targets {target.GetType().Name}).");
        return Unchecked(target, method, arguments, type, messageType);
    }

    /// <summary>An entry whose method is not checked: for lists that must carry a name nothing answers.</summary>
    public static Entry Unchecked(Component target, string method, string arguments = "",
        Entry._ObjectFunction type = Entry._ObjectFunction.None,
        Entry._MessageType messageType = Entry._MessageType.Multiple)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Entry
        {
            m_Script = target,
            m_Component = target.GetType().Name,
            m_Method = method ?? "",
            m_Arguments = arguments ?? "",
            m_Type = type,
            m_MessageType = messageType,
        };
    }

    /// <summary>An entry that only switches the target's object on (no message is named).</summary>
    public static Entry SwitchOn(Component target) => Unchecked(target, "", "", Entry._ObjectFunction.Enable);

    public static Entry SwitchOn(SceneObject target) => SwitchOn(Handle(target));

    /// <summary>An entry that only switches the target's object off.</summary>
    public static Entry SwitchOff(Component target) => Unchecked(target, "", "", Entry._ObjectFunction.Disable);

    public static Entry SwitchOff(SceneObject target) => SwitchOff(Handle(target));

    /// <summary>An entry that destroys the target's object.</summary>
    public static Entry Destroy(Component target) => Unchecked(target, "", "", Entry._ObjectFunction.Delete);

    /// <summary>
    /// An entry that copies field <paramref name="fromField"/> of the sending component (a
    /// <typeparamref name="TSource"/>) into field <paramref name="toField"/> of the target.
    /// </summary>
    public static Entry Copy<TSource>(Component target, string fromField, string toField) where TSource : Component
    {
        var entry = Unchecked(target, "", "", Entry._ObjectFunction.Variable);
        entry.m_InputVariables.Add(fromField);
        entry.m_OutputVariables.Add(toField);
        if (!entry.BindVariables(typeof(TSource)))
            throw new ArgumentException(
                $"Cannot copy {typeof(TSource).Name}.{fromField} into {target.GetType().Name}.{toField}.");
        return entry;
    }

    /// <summary>A rule: <paramref name="method"/> is asked of the target's object and passes by setting Game.PassedRules.</summary>
    public static Entry Rule(Component target, string method) => Message(target, method);

    public static List<Entry> List(params Entry[] entries) => new(entries);

    /// <summary>A component that stands for the object in an entry; an object without any gets a <see cref="CPassThru"/>.</summary>
    public static Component Handle(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetComponent<Component>() ?? target.AddComponent<CPassThru>();
    }
}
