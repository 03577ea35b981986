/* The trampoline every bound host function is called through. The host function returns
 * normally; only then, with no managed frame left on the stack, is its failure raised as a Lua
 * error here (a longjmp must never cross managed frames). The Lua functions used are handed over
 * by vorn_init from the liblua54 the host already loaded, so there is one Lua in the process. */

typedef struct lua_State lua_State;
typedef int (*host_fn)(lua_State *L);

#define UPVALUE_1 (-1000000 - 1000 - 1)

static void *fail_marker;
static void *(*touserdata)(lua_State *L, int idx);
static int (*error)(lua_State *L);
static void (*where)(lua_State *L, int level);
static void (*rotate)(lua_State *L, int idx, int n);
static void (*concat)(lua_State *L, int n);

void vorn_init(void *marker, void *lua_touserdata, void *lua_error, void *luaL_where,
               void *lua_rotate, void *lua_concat)
{
    fail_marker = marker;
    touserdata = (void *(*)(lua_State *, int))lua_touserdata;
    error = (int (*)(lua_State *))lua_error;
    where = (void (*)(lua_State *, int))luaL_where;
    rotate = (void (*)(lua_State *, int, int))lua_rotate;
    concat = (void (*)(lua_State *, int))lua_concat;
}

/* Upvalue 1: the host function. A failure is the marker and the message as its two results;
 * the message gets the caller's position, as error(msg, 2) in a Lua wrapper would give it. */
int vorn_call(lua_State *L)
{
    int n = ((host_fn)touserdata(L, UPVALUE_1))(L);
    if (n == 2 && touserdata(L, -2) == fail_marker) {
        where(L, 1);
        rotate(L, -2, 1);
        concat(L, 2);
        return error(L);
    }
    return n;
}
