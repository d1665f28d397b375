/*
 * Guards by reflection the naming and typing that table loading relies on: a file fills the list
 * of the same name, and cells become one of four simple types. It reads types and fresh objects
 * alone, so it needs no shared fixture.
 */
using System.Reflection;

namespace Angler.Tests.Data;

public class DataConfigShapeTests
{
    [Fact]
    public void Every_list_is_named_like_its_row_class_and_starts_empty()
    {
        var config = new DataConfig();
        var fields = typeof(DataConfig).GetFields(BindingFlags.Public | BindingFlags.Instance);

        // Adding or removing a table means updating this count.
        Assert.Equal(69, fields.Length);
        Assert.Equal("item_list", fields[0].Name);
        Assert.Equal("task_seven_chest", fields[^1].Name);
        foreach (var field in fields)
        {
            var rowType = Assert.Single(field.FieldType.GetGenericArguments());
            Assert.Equal(field.Name, rowType.Name);
            var list = Assert.IsAssignableFrom<System.Collections.IList>(field.GetValue(config));
            Assert.Empty(list);
        }
        // buff has a row class but no list here.
        Assert.DoesNotContain(fields, f => f.Name == "buff");
    }

    [Fact]
    public void Row_fields_hold_only_the_four_column_types_and_texts_start_empty()
    {
        var allowed = new[] { typeof(string), typeof(int), typeof(long), typeof(float) };
        // buff is appended by hand because no list leads to it.
        var rowTypes = typeof(DataConfig).GetFields().Select(f => f.FieldType.GetGenericArguments()[0]).Append(typeof(buff));
        foreach (var rowType in rowTypes)
        {
            var row = Activator.CreateInstance(rowType)!;
            // Private fields are included, so a hidden field of another type fails too.
            foreach (var field in rowType.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                Assert.Contains(field.FieldType, allowed);
                if (field.FieldType == typeof(string))
                    Assert.Equal("", field.GetValue(row));
            }
        }
    }
}
