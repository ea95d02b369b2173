/*
 * Compares the names of the instance fields that each widget class itself declares, private ones
 * included, with a fixed list, so adding, renaming or reordering a field fails the test.
 */
using System.Reflection;
using App;
using ct;

namespace Gangway.Tests;

public sealed class WidgetFieldsTests
{
    [Theory]
    [InlineData(typeof(CtButton), "longPressDuration isPressed OnLongPressEvent OnLongPressEndEvent longPressTimer")]
    [InlineData(typeof(VFXImage), "CustomMesh UV2 animatable mat_anim mr AnimProperties")]
    public void Each_widget_declares_the_fields_of_its_data_model_in_order(Type widget, string fields)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        Assert.Equal(fields, string.Join(' ', widget.GetFields(Declared).Select(field => field.Name)));
    }
}
