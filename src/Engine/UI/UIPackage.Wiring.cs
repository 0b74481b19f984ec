/*
 * Connects the objects of one component by the names in its JSON: gears tie a child's properties
 * to controller pages, relations tie its edges or size to the owner or another child, and
 * transitions become timed items on the component. Gears and relations look their names up in the
 * owner at once, so its controllers and children have to be added first. Transition items only
 * store their target and controller names here. A missing controller or relation target is logged
 * and skipped, whereas an unknown transition type throws.
 */
using System.Text.Json;

namespace SteadyHaul.Engine.UI;

// What ties a component's children together once they all exist: gears, relations and transitions.
public sealed partial class UIPackage
{
    private void SetupGears(GComponent owner, GObject o, JsonElement e)
    {
        if (!e.TryGetProperty("gears", out JsonElement gears))
        {
            return;
        }

        foreach (JsonElement g in gears.EnumerateArray())
        {
            string? cn = Str(g, "controller");
            Controller? ctrl = cn is null ? null : owner.GetController(cn);
            // A gear that gives no controller name ends here too; the remaining gears of the
            // object are still read.
            if (ctrl is null)
            {
                Log.Error($"UI package {Name}: gear of {o.Name} names a missing controller '{cn}'");
                continue;
            }

            string kind = Str(g, "type") ?? "display";
            Gear? made = null;
            if (kind == "display")
            {
                List<string> pages = [];
                if (g.TryGetProperty("pages", out JsonElement pe))
                {
                    foreach (JsonElement p in pe.EnumerateArray())
                    {
                        pages.Add(p.GetString() ?? string.Empty);
                    }
                }

                made = o.Gears.AddDisplay(ctrl, [.. pages]);
            }
            else if (g.TryGetProperty("values", out JsonElement values))
            {
                // Each property is a controller page with the value for it: text values { "0":
                // "Buy", "1": "Sold" } lead to two SetText calls, for pages "0" and "1". The
                // variable made keeps what the last call returned.
                foreach (JsonProperty pv in values.EnumerateObject())
                {
                    JsonElement v = pv.Value;
                    made = kind switch
                    {
                        "xy" => o.Gears.SetXY(ctrl, pv.Name, VecOf(v)),
                        "color" => o.Gears.SetColor(ctrl, pv.Name, ParseColor(v.GetString())),
                        "text" => o.Gears.SetText(ctrl, pv.Name, v.GetString() ?? string.Empty),
                        "icon" => o.Gears.SetIcon(ctrl, pv.Name, v.GetString() ?? string.Empty),
                        "look" => o.Gears.SetLook(ctrl, pv.Name, VecOf(v).X, VecOf(v).Y),
                        _ => null,
                    };
                }
            }

            // Still null when the kind is unknown or "values" is absent or empty; the tween
            // settings are then not read.
            if (made is not null)
            {
                made.Tween = Bool(g, "tween", false);
                made.Duration = Num(g, "duration", 0.3f);
                made.Ease = ParseEase(Str(g, "ease"));
            }
        }
    }

    private void SetupRelations(GComponent owner, GObject o, JsonElement e)
    {
        if (!e.TryGetProperty("relations", out JsonElement rels))
        {
            return;
        }

        foreach (JsonElement r in rels.EnumerateArray())
        {
            string target = Str(r, "target") ?? string.Empty;
            // An empty or missing target means the owner itself. Any other name is searched among
            // the owner's children, so the child it names must already have been added.
            GObject? t = target.Length == 0 ? owner : owner.GetChild(target);
            if (t is null)
            {
                Log.Error($"UI package {Name}: relation of {o.Name} names a missing target '{target}'");
                continue;
            }

            if (!r.TryGetProperty("types", out JsonElement types))
            {
                continue;
            }

            foreach (JsonElement ty in types.EnumerateArray())
            {
                RelationType? rt = ty.GetString() switch
                {
                    "width" => RelationType.Width,
                    "height" => RelationType.Height,
                    "size" => RelationType.Size,
                    "left" => RelationType.LeftLeft,
                    "right" => RelationType.RightRight,
                    "center" => RelationType.CenterCenter,
                    "top" => RelationType.TopTop,
                    "bottom" => RelationType.BottomBottom,
                    "middle" => RelationType.MiddleMiddle,
                    _ => null,
                };
                // An unknown word gives null and is passed over without a log line, so the other
                // types of the same relation still apply.
                if (rt is { } v)
                {
                    o.AddRelation(t, v);
                }
            }
        }
    }

    /// <summary>Adds the component's transitions; those that play by themselves start when it goes on stage and stop when it leaves.</summary>
    private static void ReadTransitions(GComponent c, JsonElement e)
    {
        if (e.TryGetProperty("transitions", out JsonElement trans))
        {
            foreach (JsonElement te in trans.EnumerateArray())
            {
                c.AddTransition(ReadTransition(c, te));
            }
        }

        // This walks every transition the component has, not just those read above, so a second
        // call on the same component would add the handlers again.
        foreach (Transition t in c.TransitionsList)
        {
            if (t.AutoPlay)
            {
                Transition tt = t;
                // The count is read when the handler runs, so a later change to AutoPlayTimes
                // takes effect the next time the component goes on stage.
                c.OnAddedToStage.Add(() => tt.Play(null, tt.AutoPlayTimes));
                c.OnRemovedFromStage.Add(() => tt.Stop(false, false));
            }
        }
    }

    /// <summary>
    /// An item without a type moves the position (xy). An unknown type throws a FormatException,
    /// which CreateObject turns into a log line and a null answer, so one bad word loses the whole
    /// object and not just its transition.
    /// </summary>
    private static Transition ReadTransition(GComponent owner, JsonElement te)
    {
        Transition t = new(owner, Str(te, "name") ?? "t")
        {
            AutoPlay = Bool(te, "autoPlay", false),
            AutoPlayTimes = (int)Num(te, "autoPlayTimes", 1),
        };
        if (te.TryGetProperty("items", out JsonElement items))
        {
            foreach (JsonElement ie in items.EnumerateArray())
            {
                TransitionItem item = new()
                {
                    Time = Num(ie, "time", 0),
                    Target = Str(ie, "target") ?? string.Empty,
                    Tween = Bool(ie, "tween", false),
                    Duration = Num(ie, "duration", 0),
                    Ease = ParseEase(Str(ie, "ease")),
                    ControllerName = Str(ie, "controller"),
                    Page = Str(ie, "page"),
                    Type = (Str(ie, "type") ?? "xy") switch
                    {
                        "xy" => TransitionActionType.XY,
                        "scale" => TransitionActionType.Scale,
                        "alpha" => TransitionActionType.Alpha,
                        "rotation" => TransitionActionType.Rotation,
                        "visible" => TransitionActionType.Visible,
                        "controller" => TransitionActionType.Controller,
                        string other => throw new FormatException($"transition {t.Name}: unknown type '{other}'"),
                    },
                };
                // "start" wins over "value", and with neither the vector is zero. The end falls
                // back to the start, so an item with only a "value" has equal ends, and one with
                // only an "end" runs from zero.
                item.Start = ie.TryGetProperty("start", out JsonElement s) ? VecOf(s) : ie.TryGetProperty("value", out JsonElement v) ? VecOf(v) : default;
                item.End = ie.TryGetProperty("end", out JsonElement en) ? VecOf(en) : item.Start;
                t.AddItem(item);
            }
        }

        return t;
    }
}
