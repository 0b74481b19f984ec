using Data.Beans;
using SteadyHaul.Engine;

namespace Data.Containers;

/// <summary>
/// The columns of the table rows that name resources (models, icons, effects). A row whose name the resource
/// loader would refuse (<see cref="Resources.IsValidPath"/>: "..", a rooted path, backslashes, empty, over-long)
/// is never followed: the loader skips the row.
/// </summary>
internal static class RowNames
{
    /// <summary>The first column of <paramref name="bean"/> whose resource name is unusable, or null when all are fine.</summary>
    public static string? FirstBad(ITableBean bean, out string value)
    {
        foreach ((string column, string name, bool optional) in Names(bean))
        {
            if (optional && (name.Length == 0 || name == "0"))
            {
                continue;
            }

            if (!Resources.IsValidPath(name))
            {
                value = name;
                return column;
            }
        }

        value = string.Empty;
        return null;
    }

    private static IEnumerable<(string Column, string Name, bool Optional)> Names(ITableBean bean)
    {
        switch (bean)
        {
            case t_carBean car:
                yield return ("model", car.model, false);
                yield return ("icon", car.icon, false);
                yield return ("unlockIcon", car.unlockIcon, false);
                yield return ("unlockIconBig", car.unlockIconBig, false);
                break;
            case t_colorBean color:
                yield return ("icon", color.icon, false);
                break;
            case t_dialBean dial:
                yield return ("icon", dial.icon, false);
                break;
            case t_goodsBean goods:
                yield return ("resName", goods.resName, false);
                yield return ("dropEft", goods.dropEft, false);
                yield return ("uiDropEft", goods.uiDropEft, false);
                yield return ("boomModel", goods.boomModel, true);
                break;
            case t_propBean prop:
                yield return ("resName", prop.resName, false);
                break;
            case t_roadBean road:
                yield return ("resName", road.resName, false);
                foreach (string name in road.startConnectRoad)
                {
                    yield return ("startConnectRoad", name, true);
                }

                foreach (string name in road.endConnectRoad)
                {
                    yield return ("endConnectRoad", name, true);
                }

                break;
        }
    }
}
