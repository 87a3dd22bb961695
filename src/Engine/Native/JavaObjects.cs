using Engine.Core;

namespace Engine.Native;

public sealed partial class JavaClassSimulator
{
    Func<object?[], JavaObjectSimulator>? constructor;

    /// <summary>Lets the class be constructed (<c>new AndroidJavaObject(name, args)</c>); without a maker, into a plain
    /// object of the class whose fields start with <paramref name="defaults"/>.</summary>
    public JavaClassSimulator Constructs(Func<object?[], JavaObjectSimulator>? make = null, IReadOnlyDictionary<string, object?>? defaults = null)
    {
        constructor = make ?? (_ =>
        {
            var o = new JavaObjectSimulator(ClassName);
            if (defaults != null) foreach (var (k, v) in defaults) o.SetField(k, v);
            return o;
        });
        return this;
    }

    internal JavaObjectSimulator Construct(object?[] args)
    {
        JavaSimulator.Record(new JavaCall(ClassName, "<init>", args, JavaCallKind.Construct));
        if (constructor == null) throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor of class {ClassName}");
        return constructor(args);
    }
}

public sealed partial class JavaObjectSimulator
{
    readonly Dictionary<string, object?> fields = new();

    /// <summary>Sets a field's value on the Java side (not journaled: what the bridge writes is).</summary>
    public JavaObjectSimulator SetField(string field, object? value)
    {
        lock (fields) fields[field] = value;
        return this;
    }

    /// <summary>A field's value, or null for one never set.</summary>
    public object? GetField(string field)
    {
        lock (fields) return fields.GetValueOrDefault(field);
    }

    internal void WriteField(string field, object? value)
    {
        JavaSimulator.Record(new JavaCall(ClassName, field, [value], JavaCallKind.FieldWrite));
        SetField(field, value);
    }
}

public sealed partial class AndroidJavaObject
{
    /// <summary>Constructs a Java object of the named class; throws as the bridge does when the class is missing, has
    /// no such constructor or the platform is not Android.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        if (Application.platform != RuntimePlatform.Android)
            throw new AndroidJavaException("AndroidJavaObject is only available on Android");
        var cls = JavaSimulator.Find(className) ?? throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        sim = cls.Construct(args);
    }

    /// <summary>The simulated object behind the handle (what a simulator reads of an argument).</summary>
    public JavaObjectSimulator Simulator => sim;

    /// <summary>Writes a field of the object: an int or a float (the Java field's type).</summary>
    public void Set<T>(string fieldName, T value)
    {
        if (value is not (int or float or long or double or bool or string or null))
            throw new ArgumentException($"a Java field takes a number, a boolean or a text, not {typeof(T).Name}", nameof(value));
        sim.WriteField(fieldName, value);
    }

    /// <summary>Reads a field of the object (its type's default when it was never set).</summary>
    public T? Get<T>(string fieldName) => JavaValues.As<T>(sim.GetField(fieldName));
}
