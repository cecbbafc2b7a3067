using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gridville.Engine;

namespace Gridville.Services;

/// <summary>
/// The service logger: every line reads "[Class/Method]: message", named after the code that called
/// Info, Warning or Error. Safe from any thread; it only writes to the engine log.
/// </summary>
public static class Log
{
    const string UnknownClass = "UnknownClass";
    const string UnknownMethod = "UnknownMethod";

    // The entry points, the name lookups and the frame lookup must keep their own frames,
    // or the caller's frame would no longer sit three frames above the lookup.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string message) =>
        EngineLog.Info(Line(GetClassName(), GetMethodName(), message));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string message) =>
        EngineLog.Warning(Line(GetClassName(), GetMethodName(), message));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string message) =>
        EngineLog.Error(Line(GetClassName(), GetMethodName(), message));

    internal static string Line(string className, string methodName, string? message) =>
        "[" + className + "/" + methodName + "]: " + message;

    [MethodImpl(MethodImplOptions.NoInlining)]
    static string GetClassName() => ClassNameOf(GetStackTraceFrame()?.GetMethod());

    [MethodImpl(MethodImplOptions.NoInlining)]
    static string GetMethodName() => MethodNameOf(GetStackTraceFrame()?.GetMethod());

    /// <summary>The frame three up from here: this lookup, the name lookup, the logging call, then its caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static StackFrame? GetStackTraceFrame()
    {
        try
        {
            var trace = new StackTrace(3, false);
            return trace.FrameCount > 0 ? trace.GetFrame(0) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The class a developer wrote: lambdas, iterators and async methods live in compiler-made
    /// nested types (&lt;&gt;c, &lt;Run&gt;d__3), so the lookup climbs to the first type of our own.
    /// </summary>
    internal static string ClassNameOf(MethodBase? method)
    {
        var type = method?.DeclaringType;
        while (type != null && IsCompilerGenerated(type)) type = type.DeclaringType;
        if (type == null || string.IsNullOrEmpty(type.Name)) return UnknownClass;
        return StripArity(type.Name);
    }

    /// <summary>
    /// The function a developer wrote: "&lt;Initialize&gt;b__0_0" (lambda), "&lt;Local&gt;g__Inner|3_0"
    /// (local function) and MoveNext of "&lt;CheckInternetConnection&gt;d__5" all name their enclosing method.
    /// </summary>
    internal static string MethodNameOf(MethodBase? method)
    {
        if (method == null) return UnknownMethod;
        string name = method.Name;
        if (name.StartsWith('<'))
        {
            string inner = Unmangle(name);
            return inner.Length > 0 ? inner : UnknownMethod;
        }
        var type = method.DeclaringType;
        if (type != null && IsCompilerGenerated(type))
        {
            // State machines (iterators, async methods) carry the method's name on their type.
            for (var t = type; t != null && IsCompilerGenerated(t); t = t.DeclaringType)
            {
                string inner = Unmangle(t.Name);
                if (inner.Length > 0) return inner;
            }
        }
        return string.IsNullOrEmpty(name) ? UnknownMethod : name;
    }

    static bool IsCompilerGenerated(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.IsNested;

    /// <summary>"&lt;&lt;Run&gt;b__4_0&gt;d" → "Run"; "&lt;&gt;c" → "".</summary>
    static string Unmangle(string name)
    {
        while (name.StartsWith('<'))
        {
            int depth = 0, close = -1;
            for (int i = 0; i < name.Length; i++)
            {
                if (name[i] == '<') depth++;
                else if (name[i] == '>' && --depth == 0) { close = i; break; }
            }
            if (close < 0) return "";
            name = name.Substring(1, close - 1);
        }
        return name;
    }

    static string StripArity(string name)
    {
        int tick = name.IndexOf('`');
        return tick > 0 ? name[..tick] : name;
    }
}
