/*
 * Builds an expression tree that copies one behaviour's fields into another and compiles it to a
 * delegate. Templates.CopierOf calls it under its lock for a type with no generated copier and
 * caches the result, so the compile cost falls on the first copy.
 */
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Hoseline.Platform.Scene;

public static partial class TemplateCopiers
{
    /// <summary>
    /// Compiles the run-time copier of <paramref name="t"/> (from an expression), which a class that none was generated
    /// for (a test's behaviour) gets when it is first copied; it copies what a generated one would, in the same order.
    /// </summary>
    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    public static Action<Behaviour, Behaviour, Dictionary<object, object>> Compile(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var src = Expression.Parameter(typeof(Behaviour), "src");
        var dst = Expression.Parameter(typeof(Behaviour), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var typedSrc = Expression.Variable(t, "s");
        var typedDst = Expression.Variable(t, "d");
        // The casts come first because every later step reads or writes through the typed
        // variables.
        var body = new List<Expression>
        {
            Expression.Assign(typedSrc, Expression.Convert(src, t)),
            Expression.Assign(typedDst, Expression.Convert(dst, t)),
        };
        var copyValue = ((Func<object?, Dictionary<object, object>, object?>)Templates.CopyValue).Method;
        // The delegate type picks the FieldInfo overload of CopyInitOnly over the generic one that
        // takes a ref.
        var refill = ((Action<FieldInfo, object, object, Dictionary<object, object>>)Templates.CopyInitOnly).Method;
        // FieldsOf also walks the base classes below Behaviour, so inherited private fields are
        // included.
        foreach (var f in Templates.FieldsOf(t))
        {
            var from = Expression.Field(typedSrc, f);
            if (f.IsInitOnly)
            {
                // An expression cannot assign a read-only field, so this call reads and sets it by
                // reflection at copy time.
                body.Add(Expression.Call(refill, Expression.Constant(f), Expression.Convert(typedSrc, typeof(object)),
                    Expression.Convert(typedDst, typeof(object)), map));
            }
            else if (f.FieldType.IsValueType || f.FieldType == typeof(string))
            {
                // References inside a struct are carried over as they are, not remapped through
                // the map.
                body.Add(Expression.Assign(Expression.Field(typedDst, f), from));
            }
            else
            {
                var copied = Expression.Call(copyValue, Expression.Convert(from, typeof(object)), map);
                body.Add(Expression.Assign(Expression.Field(typedDst, f), Expression.Convert(copied, f.FieldType)));
            }
        }
        return Expression.Lambda<Action<Behaviour, Behaviour, Dictionary<object, object>>>(
            Expression.Block(new[] { typedSrc, typedDst }, body), src, dst, map).Compile();
    }
}
