/* The trampolines bound host functions are called through. The host function returns normally;
 * only then, with no managed frame left on the stack, is its failure raised as a Lua error here
 * (a longjmp must never cross managed frames). The Lua functions used are handed over by
 * vorn_init from the liblua54 the host already loaded, so there is one Lua in the process. */

typedef struct lua_State lua_State;
typedef int (*host_fn)(lua_State *L);

#define UPVALUE(i) (-1000000 - 1000 - (i))

static void *fail_marker;
static void *(*touserdata)(lua_State *L, int idx);
static int (*error)(lua_State *L);
static void (*where)(lua_State *L, int level);
static void (*rotate)(lua_State *L, int idx, int n);
static void (*concat)(lua_State *L, int n);
static void (*pushvalue)(lua_State *L, int idx);
static int (*rawget)(lua_State *L, int idx);
static void (*settop)(lua_State *L, int idx);

void vorn_init(void *marker, void *lua_touserdata, void *lua_error, void *luaL_where,
               void *lua_rotate, void *lua_concat, void *lua_pushvalue, void *lua_rawget,
               void *lua_settop)
{
    fail_marker = marker;
    touserdata = (void *(*)(lua_State *, int))lua_touserdata;
    error = (int (*)(lua_State *))lua_error;
    where = (void (*)(lua_State *, int))luaL_where;
    rotate = (void (*)(lua_State *, int, int))lua_rotate;
    concat = (void (*)(lua_State *, int))lua_concat;
    pushvalue = (void (*)(lua_State *, int))lua_pushvalue;
    rawget = (int (*)(lua_State *, int))lua_rawget;
    settop = (void (*)(lua_State *, int))lua_settop;
}

/* A failure is the marker and the message as the host function's two results; the message gets
 * the caller's position, as error(msg, 2) in a Lua wrapper would give it. */
static int finish(lua_State *L, int n)
{
    if (n == 2 && touserdata(L, -2) == fail_marker) {
        where(L, 1);
        rotate(L, -2, 1);
        concat(L, 2);
        return error(L);
    }
    return n;
}

/* Upvalue 1: the host function. */
int vorn_call(lua_State *L)
{
    return finish(L, ((host_fn)touserdata(L, UPVALUE(1)))(L));
}

/* __index of instances: a raw hit in the method table (upvalue 2) answers without entering the
 * host; otherwise the property getter (upvalue 3), which reads the class id from upvalue 1. */
int vorn_index(lua_State *L)
{
    pushvalue(L, 2);
    if (rawget(L, UPVALUE(2)) != 0)
        return 1;
    settop(L, -2);
    return finish(L, ((host_fn)touserdata(L, UPVALUE(3)))(L));
}
