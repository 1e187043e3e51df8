using System.Reflection;
using System.Reflection.Emit;

namespace DigSite.Game.Tests.Layering;

/// <summary>
/// Which namespace of an assembly uses which other one: through base types, interfaces, fields, properties,
/// signatures, locals and every type, method or field a method body names. Constants are copied into the
/// code that reads them, so a namespace used only for its constants does not show.
/// </summary>
internal sealed class NamespaceGraph
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly Assembly assembly;

    /// <summary>For each namespace, the namespaces it uses, each with one example of a use.</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = [];

    public NamespaceGraph(Assembly assembly)
    {
        this.assembly = assembly;
        foreach (var type in assembly.GetTypes()) Scan(type);
    }

    /// <summary>The groups of namespaces that reach each other in a circle (strongly connected, two or more).</summary>
    public List<List<string>> Circles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var circles = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            foreach (var w in Uses.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.TryGetValue(w, out var seen)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (stack.Contains(w)) low[v] = Math.Min(low[v], seen);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); group.Add(x); } while (x != v);
            if (group.Count > 1) circles.Add(group);
        }
        foreach (var n in Uses.Keys.ToList()) if (!index.ContainsKey(n)) Visit(n);
        return circles;
    }

    /// <summary>A circle spelt out, each step with the use that makes it.</summary>
    public string Describe(List<string> circle) => string.Join("\n", circle.SelectMany(from =>
        Uses[from].Where(u => circle.Contains(u.Key)).Select(u => $"{from} -> {u.Key}: {u.Value}")));

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    private void Scan(Type type)
    {
        var from = Outermost(type).Namespace ?? "";
        void Use(Type? used, string how)
        {
            if (used is null || used.IsGenericParameter) return;
            if (used.HasElementType) { Use(used.GetElementType(), how); return; }
            if (used.IsConstructedGenericType)
            {
                foreach (var a in used.GetGenericArguments()) Use(a, how);
                used = used.GetGenericTypeDefinition();
            }
            if (used.Assembly != assembly) return;
            var outer = Outermost(used);
            // The compiler's own helpers (array initialisers, inline arrays) belong to no namespace of ours.
            if (outer.Name.StartsWith('<')) return;
            var to = outer.Namespace ?? "";
            if (to == from) return;
            if (!Uses.TryGetValue(from, out var targets)) Uses[from] = targets = [];
            targets.TryAdd(to, $"{type.Name} {how} {used.Name}");
        }

        Use(type.BaseType, "derives from");
        foreach (var i in type.GetInterfaces()) Use(i, "implements");
        foreach (var f in type.GetFields(Declared)) Use(f.FieldType, $"has field {f.Name} of");
        foreach (var p in type.GetProperties(Declared)) Use(p.PropertyType, $"has property {p.Name} of");
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo method) Use(method.ReturnType, $"{m.Name} returns");
            foreach (var p in m.GetParameters()) Use(p.ParameterType, $"{m.Name} takes");
            if (m.GetMethodBody() is not { } body) continue;
            foreach (var local in body.LocalVariables) Use(local.LocalType, $"{m.Name} keeps a");
            foreach (var member in Named(m, body.GetILAsByteArray()!))
            {
                if (member is Type t) Use(t, $"{m.Name} names");
                else Use(member.DeclaringType, $"{m.Name} calls {member.Name} of");
            }
        }
    }

    // The members a method body names: every operand that is a metadata token of a type, method or field.
    private static IEnumerable<MemberInfo> Named(MethodBase method, byte[] il)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { /* a token of another generic context: its declaring type is named elsewhere too */ }
                if (member is not null) yield return member;
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
