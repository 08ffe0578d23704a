using System.Reflection;
using Engine;

/// <summary>
/// A component without behaviour; it scopes the message entry that every message list is made of.
/// </summary>
public class ComponentMessenger : Component
{
    /// <summary>
    /// One message entry: a target component, the named message sent to the target's scene object
    /// and its command, and what else the entry does to that object.
    /// </summary>
    public class MessageData
    {
        public enum _ObjectFunction
        {
            None = 0,
            Enable = 1,
            Disable = 2,
            Delete = 3,
            Variable = 4,
        }

        public enum _MessageType
        {
            Multiple = 0,
            Single = 1,
        }

        public bool m_Expanded = true;
        public bool m_Enabled = true;
        public Component m_Script;
        public _ObjectFunction m_Type = _ObjectFunction.None;
        public _MessageType m_MessageType = _MessageType.Multiple;
        public List<string> m_Methods = new();
        public List<string> m_InputVariables = new();
        public List<string> m_OutputVariables = new();
        public int m_SelectedID;
        public int m_PrevSelectedID = -1;
        public int m_InputVariableSelectedID;
        public int m_OutputVariableSelectedID;
        public bool m_Error;
        public string m_Component = "";
        public string m_Variable = "";
        public string m_Method = "";
        public string m_Arguments = "";
        public List<string> m_DefaultArguments = new();
        public FieldInfo m_InputVariableField;
        public FieldInfo m_OutputVariableField;
        public object m_InputObject;

        /// <summary>Sends the entry with its own command; <paramref name="source"/> feeds <c>Variable</c> entries.</summary>
        public void Send(Component source)
        {
            if (!m_Enabled) return;
            var target = m_Script;
            bool exists = target != null;

            if (m_Type == _ObjectFunction.Enable && exists) target.sceneObject.SetActive(true);
            if (m_Type == _ObjectFunction.Delete)
            {
                if (exists) EngineObject.Destroy(target.sceneObject);
                return;
            }

            try
            {
                if (!exists) return;
                if (m_Type != _ObjectFunction.Variable)
                {
                    target.sceneObject.SendMessage(m_Method, m_Arguments, false);
                    if (m_Type == _ObjectFunction.Disable) target.sceneObject.SetActive(false);
                }
                else
                {
                    CopyVariable(source, target);
                }
            }
            finally
            {
                // Applied also when a receiver fails: the message went out once.
                if (m_MessageType == _MessageType.Single) m_Enabled = false;
            }
        }

        /// <summary>Sends the entry with the caller's command; <c>Single</c> is not applied here.</summary>
        public void SendWithArguments(string command)
        {
            if (!m_Enabled) return;
            var target = m_Script;
            if (target == null) return;
            if (m_Type == _ObjectFunction.Enable) target.sceneObject.SetActive(true);
            target.sceneObject.SendMessage(m_Method, command, false);
            if (m_Type == _ObjectFunction.Disable) target.sceneObject.SetActive(false);
        }

        private void CopyVariable(Component source, Component target)
        {
            var input = m_InputVariableField;
            var output = m_OutputVariableField;
            if (input == null || output == null) return;
            // A handle bound for another type, or a list processed without a source, has nothing to read.
            if (source is null || !input.DeclaringType!.IsInstanceOfType(source)) return;
            if (!output.DeclaringType!.IsInstanceOfType(target)) return;
            var value = input.GetValue(source);
            m_InputObject = value;
            output.SetValue(target, value);
        }

        /// <summary>
        /// Binds the field handles of a <c>Variable</c> entry: <paramref name="inputField"/> on
        /// components of <paramref name="sourceType"/>, <paramref name="outputField"/> on the
        /// target's type. Both stay unbound unless both fields exist and the value fits. True when bound.
        /// </summary>
        public bool BindVariables(Type sourceType, string inputField, string outputField)
        {
            m_InputVariableField = null;
            m_OutputVariableField = null;
            var input = FieldHandles.Find(sourceType, inputField);
            var output = FieldHandles.Find(m_Script is null ? null : m_Script.GetType(), outputField);
            m_Error = input == null || output == null || !output.FieldType.IsAssignableFrom(input.FieldType);
            if (m_Error) return false;
            m_InputVariableField = input;
            m_OutputVariableField = output;
            m_Variable = outputField;
            return true;
        }

        /// <summary>Binds from the field names selected in <c>m_InputVariables</c> and <c>m_OutputVariables</c>.</summary>
        public bool BindVariables(Type sourceType)
        {
            string input = Selected(m_InputVariables, m_InputVariableSelectedID);
            string output = Selected(m_OutputVariables, m_OutputVariableSelectedID);
            return BindVariables(sourceType, input, output);
        }

        private static string Selected(List<string> names, int index) =>
            names != null && index >= 0 && index < names.Count ? names[index] : null;
    }
}

/// <summary>Field look-ups by type and name, found once: public or not, declared or inherited.</summary>
internal static class FieldHandles
{
    private static readonly Dictionary<(Type, string), FieldInfo> s_Cache = new();

    public static FieldInfo Find(Type type, string name)
    {
        if (type == null || string.IsNullOrEmpty(name)) return null;
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue((type, name), out var cached)) return cached;
            FieldInfo found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                found = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            s_Cache[(type, name)] = found;
            return found;
        }
    }
}

/// <summary>A component without fields or behaviour; nothing reads it.</summary>
public class CPassThru : Component
{
}
