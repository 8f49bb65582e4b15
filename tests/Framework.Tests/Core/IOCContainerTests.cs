/*
 * Checks that the container keeps one instance per key type and answers null when a lookup finds
 * nothing or cannot convert.
 */
using Varn;

namespace Framework.Tests.Core;

public class IOCContainerTests
{
    interface IShape { }
    class Shape : IShape { }
    class Square : Shape { }

    [Fact]
    public void Second_registration_under_a_type_replaces_the_first()
    {
        var ioc = new IOCContainer();
        Shape a = new(), b = new();
        ioc.Register(a);
        ioc.Register(b);
        Assert.Same(b, ioc.Get<Shape>());
    }

    [Fact]
    public void Key_is_the_type_named_at_the_call_not_the_runtime_type()
    {
        var ioc = new IOCContainer();
        var square = new Square();
        // The explicit type argument makes Shape the key; inference would have used Square.
        ioc.Register<Shape>(square);
        Assert.Same(square, ioc.Get<Shape>());
        Assert.Null(ioc.Get<Square>());
    }

    [Fact]
    public void Get_by_type_identity_converts_or_answers_null()
    {
        var ioc = new IOCContainer();
        var square = new Square();
        ioc.Register(square);
        Assert.Same(square, ioc.Get<IShape>(typeof(Square)));
        // The entry exists but a Square is no string. On the next line the key Shape is simply
        // absent, although Square derives from it.
        Assert.Null(ioc.Get<string>(typeof(Square)));
        Assert.Null(ioc.Get<IShape>(typeof(Shape)));
        Assert.Null(new IOCContainer().Get<Shape>());
    }
}
