using Engine.Core;

namespace Engine.Native;

/// <summary>An exception thrown by a (simulated) Java call.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>What a journaled Java access was: a static call, a read of a static field, a call on an object, the
/// construction of an object (its class's name, "&lt;init&gt;") or a write of an object's field (the field's name,
/// the value).</summary>
public enum JavaCallKind { Static, StaticField, Instance, Construct, FieldWrite }

/// <summary>One recorded access of a simulated Java class: a static call (the default), a static field read
/// (<see cref="Method"/> is the field's name, no arguments) or an instance call on an object of the class.</summary>
public sealed record JavaCall(string ClassName, string Method, object?[] Args, JavaCallKind Kind = JavaCallKind.Static);

/// <summary>
/// A simulated Java class: static methods by name, each answering from the arguments. Classes are registered by
/// their fully qualified names in <see cref="JavaSimulator"/>; every call is journaled.
/// </summary>
public sealed partial class JavaClassSimulator(string className)
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new();
    readonly Dictionary<string, object?> fields = new();
    public string ClassName { get; } = className;

    /// <summary>Sets a static field; an object field holds a <see cref="JavaObjectSimulator"/>, null a Java null.</summary>
    public JavaClassSimulator Static(string field, object? value)
    {
        lock (fields) fields[field] = value;
        return this;
    }

    internal object? ReadStatic(string field)
    {
        JavaSimulator.Record(new JavaCall(ClassName, field, [], JavaCallKind.StaticField));
        lock (fields)
        {
            if (!fields.TryGetValue(field, out var value))
                throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field \"{field}\" in class {ClassName}");
            return value;
        }
    }

    public JavaClassSimulator On(string method, Func<object?[], object?> answer)
    {
        methods[method] = answer;
        return this;
    }

    public JavaClassSimulator Returns(string method, object? value) => On(method, _ => value);

    /// <summary>Makes a method throw as a Java exception would.</summary>
    public JavaClassSimulator Throws(string method, string message) => On(method, _ => throw new AndroidJavaException(message));

    internal object? Invoke(string method, object?[] args)
    {
        JavaSimulator.Record(new JavaCall(ClassName, method, args));
        if (!methods.TryGetValue(method, out var answer))
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method \"{method}\" in class {ClassName}");
        return answer(args);
    }
}

/// <summary>A simulated Java object: instance methods by name, each answering from the arguments; every call is
/// journaled under the object's class name.</summary>
public sealed partial class JavaObjectSimulator(string className)
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new();
    public string ClassName { get; } = className;

    public JavaObjectSimulator On(string method, Func<object?[], object?> answer)
    {
        lock (methods) methods[method] = answer;
        return this;
    }

    internal object? Invoke(string method, object?[] args)
    {
        JavaSimulator.Record(new JavaCall(ClassName, method, args, JavaCallKind.Instance));
        Func<object?[], object?>? answer;
        lock (methods) methods.TryGetValue(method, out answer);
        if (answer == null) throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method \"{method}\" in class {ClassName}");
        return answer(args);
    }
}

/// <summary>The run's registry of simulated Java classes and the journal of calls made on them.</summary>
public static class JavaSimulator
{
    static SimulatorState S => EngineRun.Current.Simulators;

    public static JavaClassSimulator Register(string className)
    {
        var classes = S.javaClasses;
        lock (classes)
        {
            if (!classes.TryGetValue(className, out var c)) classes[className] = c = new JavaClassSimulator(className);
            return c;
        }
    }

    public static void Unregister(string className) { var classes = S.javaClasses; lock (classes) classes.Remove(className); }

    internal static JavaClassSimulator? Find(string className) { var classes = S.javaClasses; lock (classes) return classes.GetValueOrDefault(className); }

    internal static void Record(JavaCall call) { var journal = S.javaJournal; lock (journal) journal.Add(call); }

    public static IReadOnlyList<JavaCall> Journal { get { var journal = S.javaJournal; lock (journal) return journal.ToArray(); } }

    /// <summary>Forgets the calls journaled so far, so that what a step calls can be read on its own.</summary>
    public static void ClearJournal() { var journal = S.javaJournal; lock (journal) journal.Clear(); }
}

/// <summary>A handle of a Java class, as the engine's Java bridge gives it; exists only on Android.</summary>
public sealed class AndroidJavaClass
{
    readonly JavaClassSimulator sim;

    /// <summary>Finds the class; throws as the bridge does when it is missing or the platform is not Android.</summary>
    public AndroidJavaClass(string className)
    {
        if (Application.platform != RuntimePlatform.Android)
            throw new AndroidJavaException("AndroidJavaClass is only available on Android");
        sim = JavaSimulator.Find(className) ?? throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => sim.Invoke(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => JavaValues.As<T>(sim.Invoke(method, args));

    /// <summary>Reads a static field: an object field gives an <see cref="AndroidJavaObject"/> (null for a Java null);
    /// a missing field throws as the bridge does.</summary>
    public T? GetStatic<T>(string field)
    {
        var value = sim.ReadStatic(field);
        if (value is JavaObjectSimulator o) value = new AndroidJavaObject(o);
        return JavaValues.As<T>(value);
    }
}

/// <summary>A handle of a Java object, as the engine's Java bridge gives it.</summary>
public sealed partial class AndroidJavaObject
{
    readonly JavaObjectSimulator sim;

    internal AndroidJavaObject(JavaObjectSimulator sim) => this.sim = sim;

    public string ClassName => sim.ClassName;

    public void Call(string method, params object?[] args) => sim.Invoke(method, args);

    public T? Call<T>(string method, params object?[] args) => JavaValues.As<T>(sim.Invoke(method, args));
}

static class JavaValues
{
    public static T? As<T>(object? result)
    {
        if (result == null) return default;
        if (result is T t) return t;
        return (T)Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
