using System.Reflection;

namespace Engine;

/// <summary>
/// Finds the method an animation event names on a behaviour type, once per type and name, and
/// keeps it as a delegate. A method qualifies when it returns nothing and takes nothing or one
/// string, int or float; among overloads that order is the preference. The search runs from the
/// behaviour's own class up to (not into) <see cref="Behaviour"/>, private methods included.
/// </summary>
internal static class AnimationEventTargets
{
    // Read from the types by reflection once for the process, under its lock: the same for every world.
    private static readonly Dictionary<(Type, string), Action<Behaviour, AnimationEvent>?> s_cache = [];
    private static readonly Type?[] s_argumentTypes = [null, typeof(string), typeof(int), typeof(float)];

    /// <summary>Calls the event's method on every behaviour of <paramref name="obj"/> that has it, enabled or not (destroyed ones excepted); false when none has.</summary>
    public static bool Send(GameObject obj, AnimationEvent animationEvent)
    {
        bool received = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed) continue;
            var call = Find(b.GetType(), animationEvent.FunctionName);
            if (call is null) continue;
            received = true;
            call(b, animationEvent);
            if (obj.IsDestroyed) break;
        }
        return received;
    }

    private static Action<Behaviour, AnimationEvent>? Find(Type type, string name)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((type, name), out var call))
            {
                call = Build(type, name);
                s_cache[(type, name)] = call;
            }
            return call;
        }
    }

    private static Action<Behaviour, AnimationEvent>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? best = null;
            int bestKind = int.MaxValue;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                int kind = ArgumentKind(m.GetParameters());
                if (kind >= 0 && kind < bestKind) { best = m; bestKind = kind; }
            }
            if (best is null) continue;
            var bind = typeof(AnimationEventTargets).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
            return (Action<Behaviour, AnimationEvent>)bind.Invoke(null, [best, bestKind])!;
        }
        return null;
    }

    private static int ArgumentKind(ParameterInfo[] parameters)
    {
        if (parameters.Length == 0) return 0;
        if (parameters.Length > 1) return -1;
        return Array.IndexOf(s_argumentTypes, parameters[0].ParameterType);
    }

    private static Action<Behaviour, AnimationEvent> Bind<T>(MethodInfo method, int kind) where T : Behaviour
    {
        switch (kind)
        {
            case 0:
                var plain = method.CreateDelegate<Action<T>>();
                return (b, _) => plain((T)b);
            case 1:
                var withText = method.CreateDelegate<Action<T, string>>();
                return (b, e) => withText((T)b, e.StringParameter);
            case 2:
                var withWhole = method.CreateDelegate<Action<T, int>>();
                return (b, e) => withWhole((T)b, e.IntParameter);
            default:
                var withNumber = method.CreateDelegate<Action<T, float>>();
                return (b, e) => withNumber((T)b, e.FloatParameter);
        }
    }
}
