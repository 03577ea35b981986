using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// The scripts' JSON decoder, <c>Json.Decode(text)</c>: an object becomes a table with string keys,
/// an array a sequence (1-based), numbers integers when they are whole and fit, else floats;
/// <c>null</c> becomes nil (a member left out, a hole in an array at its index). Text that is not
/// JSON raises a Lua error naming the line and position. Nesting deeper than <see cref="MaxDepth"/>
/// is refused so a hostile document cannot exhaust the Lua stack.
/// </summary>
public static unsafe class JsonDecoder
{
    public const int MaxDepth = 200;

    public static void Register(LuaState state) =>
        new LuaClassBuilder(state, typeof(JsonDecoder), "Json").Static("Decode", &Decode).Register();

    [UnmanagedCallersOnly]
    private static int Decode(nint L)
    {
        try
        {
            if (LuaApi.lua_gettop(L) != 1)
                return LuaCall.NoMatch(L, "Decode");
            var text = LuaArgs.Bytes(L, 1, false, "text", "Decode")!;
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
                throw new JsonException("the text is empty");
            PushValue(L, ref reader);
            if (reader.Read())
                throw new JsonException("more follows the first value at byte " + reader.TokenStartIndex);
            return 1;
        }
        catch (JsonException e)
        {
            LuaApi.lua_settop(L, 1);
            return LuaCall.Fail(L, "Json.Decode: not JSON: " + e.Message);
        }
        catch (Exception e)
        {
            LuaApi.lua_settop(L, 1);
            return LuaCall.Fail(L, e, "Json.Decode");
        }
    }

    private static void PushValue(nint L, ref Utf8JsonReader reader)
    {
        // One more table per level: the reader's depth limit bounds how many are pushed.
        if (LuaApi.lua_checkstack(L, 3) == 0)
            throw new JsonException("nested too deep for the Lua stack");
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                LuaApi.lua_createtable(L, 0, 4);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    LuaValues.PushString(L, reader.GetString());
                    reader.Read();
                    PushValue(L, ref reader);
                    LuaApi.lua_rawset(L, -3);
                }
                break;
            case JsonTokenType.StartArray:
                LuaApi.lua_createtable(L, 4, 0);
                for (long i = 1; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                {
                    PushValue(L, ref reader);
                    LuaApi.lua_rawseti(L, -2, i);
                }
                break;
            case JsonTokenType.String:
                LuaValues.PushString(L, reader.GetString());
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var whole))
                    LuaApi.lua_pushinteger(L, whole);
                else
                    LuaApi.lua_pushnumber(L, reader.GetDouble());
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(L, reader.TokenType == JsonTokenType.True ? 1 : 0);
                break;
            default:
                LuaApi.lua_pushnil(L);
                break;
        }
    }

    // Written by hand rather than by the binding generator (it builds Lua tables itself), so it
    // joins the bind lists and the API catalog the way generated bindings do, when the layer loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void AddToLibraries()
    {
        LuaBindLists.Add(new LuaBindList("BindDll", LuaBindOrder.Libraries, [Register]));
        LuaApiCatalog.Add(static () => [new LuaClassInfo("Json", "BindDll", typeof(JsonDecoder), false,
            [new LuaMemberInfo("Decode", LuaMemberKind.StaticFunction, ["(text: string) → any"], false)], [])]);
    }
}
