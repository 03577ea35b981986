/* The trampolines bound host functions are called through. The host function returns normally;
 * only then, with no managed frame left on the stack, is its failure raised as a Lua error here
 * (a longjmp must never cross managed frames). The Lua functions used are handed over by
 * vorn_init from the liblua54 the host already loaded, so there is one Lua in the process. */

#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*host_fn)(lua_State *L);
typedef int (*method_fn)(lua_State *L, int top, int self);
typedef int (*property_fn)(lua_State *L, int handle, int property);

#define UPVALUE(i) (-1000000 - 1000 - (i))
#define TNUMBER 3

/* The memory of a userdata standing for a host object (ObjectBox on the host side). */
typedef struct {
    int magic;
    int handle;
} object_box;

static void *fail_marker;
static int object_tag;
static void *(*touserdata)(lua_State *L, int idx);
static size_t (*rawlen)(lua_State *L, int idx);
static int (*gettop)(lua_State *L);
static long long (*tointegerx)(lua_State *L, int idx, int *isnum);
static int (*error)(lua_State *L);
static void (*where)(lua_State *L, int level);
static void (*rotate)(lua_State *L, int idx, int n);
static void (*concat)(lua_State *L, int n);
static void (*settop)(lua_State *L, int idx);
static int (*rawget)(lua_State *L, int idx);

void vorn_init(void *marker, int tag, void *lua_touserdata, void *lua_rawlen, void *lua_gettop,
               void *lua_tointegerx, void *lua_error, void *luaL_where, void *lua_rotate, void *lua_concat,
               void *lua_settop, void *lua_rawget)
{
    fail_marker = marker;
    object_tag = tag;
    touserdata = (void *(*)(lua_State *, int))lua_touserdata;
    rawlen = (size_t (*)(lua_State *, int))lua_rawlen;
    gettop = (int (*)(lua_State *))lua_gettop;
    tointegerx = (long long (*)(lua_State *, int, int *))lua_tointegerx;
    error = (int (*)(lua_State *))lua_error;
    where = (void (*)(lua_State *, int))luaL_where;
    rotate = (void (*)(lua_State *, int, int))lua_rotate;
    concat = (void (*)(lua_State *, int))lua_concat;
    settop = (void (*)(lua_State *, int))lua_settop;
    rawget = (int (*)(lua_State *, int))lua_rawget;
}

/* The handle of the host object whose userdata is at idx, or 0 when the value is none of ours.
 * A light userdata has length 0, so only a full userdata of the box's size is read. */
int vorn_handle(lua_State *L, int idx)
{
    object_box *box = touserdata(L, idx);
    if (box == NULL || rawlen(L, idx) != sizeof(object_box) || box->magic != object_tag)
        return 0;
    return box->handle;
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

/* Upvalue 1: the host method, given the number of arguments and the handle of its instance
 * (argument 1; 0 when that is no host object). */
int vorn_method(lua_State *L)
{
    return finish(L, ((method_fn)touserdata(L, UPVALUE(1)))(L, gettop(L), vorn_handle(L, 1)));
}

/* __index of instances. Upvalue 1, the members table, maps a method's name to its function and a
 * property's name to its id; upvalue 2 is the host's property reader. A method (or nil) answers
 * without entering the host. The key is looked up where the VM passes it, on top at index 2 (a
 * direct call with other arguments is brought to that shape first). */
int vorn_index(lua_State *L)
{
    if (gettop(L) != 2)
        settop(L, 2);
    if (rawget(L, UPVALUE(1)) != TNUMBER)
        return 1;
    return finish(L, ((property_fn)touserdata(L, UPVALUE(2)))(L, vorn_handle(L, 1), (int)tointegerx(L, 2, NULL)));
}
