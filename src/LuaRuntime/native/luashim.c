/*
 * Native side of the Lua runtime.
 *
 * LuaJIT raises errors by unwinding the native stack; an unwind through a
 * managed frame aborts the process. Host functions written in C# therefore
 * never raise: they return a result count, or HOST_ERROR with the error value
 * pushed, and the trampolines below raise it from their own C frame.
 *
 * An allocation may run a collection step, and a step may run a script
 * finaliser, which may raise. Every call from managed code that allocates
 * therefore goes through a protected entry below (shim_p_*): it returns a
 * status with the error value pushed instead of unwinding.
 *
 * The file also holds what must run inside the VM at native speed: class
 * member lookup, the object-userdata finaliser queue, 64-bit integer values,
 * value-type tables, and the openers of the codec modules this machine has
 * no native library for.
 */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <stdio.h>
#include <math.h>
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

#define HOST_ERROR (-1)
#define SHIM_EXPORT __attribute__((visibility("default")))

typedef int (*host_fn)(lua_State *L);

/* Registry keys (addresses of these statics are unique light userdata). */
static char KEY_HOSTMARK;   /* class_table[&KEY_HOSTMARK] = true marks our class tables */
static char KEY_INT64;      /* metatable of int64 values */
static char KEY_UINT64;     /* metatable of uint64 values */
static char KEY_VALUES;     /* table: kind -> metatable of a value type */
static char KEY_GCQUEUE;    /* light userdata: gc queue of this state */
static char KEY_PROTECT;    /* the C function the protected entries run under */
static char KEY_FIELDS;     /* table: value-type field names, so reads need not allocate keys */

/* ------------------------------------------------------------------ */
/* Host function trampolines                                          */
/* ------------------------------------------------------------------ */

static int host_trampoline(lua_State *L)
{
    host_fn fn = (host_fn)lua_touserdata(L, lua_upvalueindex(1));
    int n = fn(L);
    if (n < 0) return lua_error(L);
    return n;
}

static void push_hostfn(lua_State *L, host_fn fn)
{
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, host_trampoline, 1);
}

/* The trampoline itself, for the benchmark of a plain C function. */
static int bench_plain(lua_State *L)
{
    double d = lua_tonumber(L, 1);
    lua_pushnumber(L, d + 1);
    return 1;
}

SHIM_EXPORT void shim_push_bench_plain(lua_State *L)
{
    lua_pushcfunction(L, bench_plain);
}

/* ------------------------------------------------------------------ */
/* Object userdata and its finaliser queue                             */
/* ------------------------------------------------------------------ */

typedef struct gc_queue {
    int *items;
    int count;
    int cap;
} gc_queue;

/* An object userdata: the slot of the host object, framed by two marks so that
 * it can be told from any other userdata without a metatable lookup. */
#define HOST_MAGIC 0x4C554131
typedef struct host_ud {
    int index;
    int magic;
    int check;   /* ~index */
    int pad;     /* the host's number of the owning VM (see shim_host_object) */
} host_ud;

static gc_queue *get_queue(lua_State *L)
{
    lua_pushlightuserdata(L, &KEY_GCQUEUE);
    lua_rawget(L, LUA_REGISTRYINDEX);
    gc_queue *q = (gc_queue *)lua_touserdata(L, -1);
    lua_pop(L, 1);
    return q;
}

static int object_gc(lua_State *L)
{
    gc_queue *q = (gc_queue *)lua_touserdata(L, lua_upvalueindex(1));
    host_ud *ud = (host_ud *)lua_touserdata(L, 1);
    if (q == NULL || ud == NULL || ud->index < 0 || ud->magic != HOST_MAGIC) return 0;
    if (q->count == q->cap) {
        int ncap = q->cap ? q->cap * 2 : 256;
        int *n = (int *)realloc(q->items, sizeof(int) * (size_t)ncap);
        if (n == NULL) return 0;
        q->items = n;
        q->cap = ncap;
    }
    q->items[q->count++] = ud->index;
    ud->index = -1;
    ud->check = ~ud->index;
    return 0;
}

/* Moves up to max finalised object indices into buf; returns how many. */
SHIM_EXPORT int shim_drain_gc(lua_State *L, int *buf, int max)
{
    gc_queue *q = get_queue(L);
    if (q == NULL) return 0;
    int n = q->count < max ? q->count : max;
    memcpy(buf, q->items, sizeof(int) * (size_t)n);
    memmove(q->items, q->items + n, sizeof(int) * (size_t)(q->count - n));
    q->count -= n;
    return n;
}

SHIM_EXPORT int shim_gc_pending(lua_State *L)
{
    gc_queue *q = get_queue(L);
    return q ? q->count : 0;
}

/* Pushes a new object userdata carrying index, with the metatable at mtIndex. */
static void new_object(lua_State *L, int index, int mtref)
{
    host_ud *ud = (host_ud *)lua_newuserdata(L, sizeof(host_ud));
    ud->index = index;
    ud->magic = HOST_MAGIC;
    ud->check = ~index;
    ud->pad = 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
}

/* Index of the host object at idx, or -1 when it is not one of ours. */
SHIM_EXPORT int shim_object_index(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(host_ud)) return -1;
    host_ud *ud = (host_ud *)lua_touserdata(L, idx);
    if (ud->magic != HOST_MAGIC || ud->check != ~ud->index) return -1;
    return ud->index;
}

/* ------------------------------------------------------------------ */
/* Class tables                                                        */
/* ------------------------------------------------------------------ */

/* Fills the class table on top of the stack with the runtime's fields. */
static void init_class(lua_State *L, const char *name)
{
    int t = lua_gettop(L);
    lua_pushlightuserdata(L, &KEY_HOSTMARK);
    lua_pushboolean(L, 1);
    lua_rawset(L, t);
    lua_pushliteral(L, ".name");
    lua_pushstring(L, name);
    lua_rawset(L, t);
    lua_pushliteral(L, ".get");
    lua_newtable(L);
    lua_rawset(L, t);
    lua_pushliteral(L, ".set");
    lua_newtable(L);
    lua_rawset(L, t);
    lua_pushliteral(L, ".const");
    lua_newtable(L);
    lua_rawset(L, t);
    lua_pushliteral(L, "__gc");
    lua_pushlightuserdata(L, get_queue(L));
    lua_pushcclosure(L, object_gc, 1);
    lua_rawset(L, t);
    lua_pushvalue(L, t);
    lua_setmetatable(L, t);
}

/* ------------------------------------------------------------------ */
/* Protected helpers for host code (they may run metamethods)          */
/* ------------------------------------------------------------------ */

static int traceback(lua_State *L)
{
    if (!lua_isstring(L, 1)) {
        if (lua_isnoneornil(L, 1)) lua_pushliteral(L, "(error object is nil)");
        else {
            const char *s = luaL_typename(L, 1);
            lua_pushfstring(L, "(error object is a %s value)", s);
        }
        lua_replace(L, 1);
    }
    luaL_traceback(L, L, lua_tostring(L, 1), 1);
    return 1;
}

SHIM_EXPORT void shim_push_traceback(lua_State *L)
{
    lua_pushcfunction(L, traceback);
}

static int call_opener(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)lua_touserdata(L, 1);
    lua_settop(L, 0);
    lua_pushcfunction(L, f);
    lua_call(L, 0, 1);
    return 1;
}

/* Runs a native module opener protected; on success its module value is on top. */
SHIM_EXPORT int shim_open_library(lua_State *L, lua_CFunction opener)
{
    lua_pushcfunction(L, call_opener);
    lua_pushlightuserdata(L, (void *)opener);
    return lua_pcall(L, 1, 1, 0);
}

/* Pushes a plain C function (a native opener) as a Lua function. */
SHIM_EXPORT void shim_push_cfunction(lua_State *L, lua_CFunction f)
{
    lua_pushcfunction(L, f);
}

/* ------------------------------------------------------------------ */
/* 64-bit integers                                                     */
/* ------------------------------------------------------------------ */

static int is_u64(lua_State *L, int idx)
{
    int r = 0;
    if (lua_type(L, idx) == LUA_TUSERDATA && lua_getmetatable(L, idx)) {
        lua_pushlightuserdata(L, &KEY_UINT64);
        lua_rawget(L, LUA_REGISTRYINDEX);
        r = lua_rawequal(L, -1, -2);
        lua_pop(L, 2);
    }
    return r;
}

static int is_i64(lua_State *L, int idx)
{
    int r = 0;
    if (lua_type(L, idx) == LUA_TUSERDATA && lua_getmetatable(L, idx)) {
        lua_pushlightuserdata(L, &KEY_INT64);
        lua_rawget(L, LUA_REGISTRYINDEX);
        r = lua_rawequal(L, -1, -2);
        lua_pop(L, 2);
    }
    return r;
}

static int64_t number_to_i64(double d)
{
    if (d != d) return 0;
    if (d >= -9.2e18 && d <= 9.2e18) return (int64_t)d;
    double m = fmod(d < 0 ? -d : d, 18446744073709551616.0);
    uint64_t u = (uint64_t)m;
    return d < 0 ? (int64_t)(0 - u) : (int64_t)u;
}

/* Reads a 64-bit value (int64, uint64 or number); returns 1 on success. */
SHIM_EXPORT int shim_to_int64(lua_State *L, int idx, int64_t *out)
{
    if (is_i64(L, idx) || is_u64(L, idx)) {
        *out = *(int64_t *)lua_touserdata(L, idx);
        return 1;
    }
    if (lua_type(L, idx) == LUA_TNUMBER) {
        *out = number_to_i64(lua_tonumber(L, idx));
        return 1;
    }
    return 0;
}

SHIM_EXPORT int shim_is_int64(lua_State *L, int idx) { return is_i64(L, idx); }
SHIM_EXPORT int shim_is_uint64(lua_State *L, int idx) { return is_u64(L, idx); }

static void push_64(lua_State *L, int64_t v, void *key)
{
    int64_t *p = (int64_t *)lua_newuserdata(L, sizeof(int64_t));
    *p = v;
    lua_pushlightuserdata(L, key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_setmetatable(L, -2);
}

static void shim_push_int64(lua_State *L, int64_t v) { push_64(L, v, &KEY_INT64); }
static void shim_push_uint64(lua_State *L, uint64_t v) { push_64(L, (int64_t)v, &KEY_UINT64); }

static int64_t arg64(lua_State *L, int idx)
{
    int64_t v;
    if (!shim_to_int64(L, idx, &v))
        luaL_error(L, "int64 expected, got %s", luaL_typename(L, idx));
    return v;
}

#define I64_BIN(name, expr)                                                  \
    static int name(lua_State *L)                                            \
    {                                                                        \
        int u = is_u64(L, 1) || is_u64(L, 2);                                \
        int64_t a = arg64(L, 1), b = arg64(L, 2);                            \
        int64_t r;                                                           \
        if (u) { uint64_t x = (uint64_t)a, y = (uint64_t)b; r = (int64_t)(expr); } \
        else { int64_t x = a, y = b; r = (expr); }                           \
        if (u) shim_push_uint64(L, (uint64_t)r); else shim_push_int64(L, r); \
        return 1;                                                            \
    }

I64_BIN(i64_add, x + y)
I64_BIN(i64_sub, x - y)
I64_BIN(i64_mul, x * y)

static int i64_div(lua_State *L)
{
    int u = is_u64(L, 1) || is_u64(L, 2);
    int64_t a = arg64(L, 1), b = arg64(L, 2);
    if (b == 0) return luaL_error(L, "division by zero");
    if (u) shim_push_uint64(L, (uint64_t)a / (uint64_t)b);
    else shim_push_int64(L, (a == INT64_MIN && b == -1) ? a : a / b);
    return 1;
}

static int i64_mod(lua_State *L)
{
    int u = is_u64(L, 1) || is_u64(L, 2);
    int64_t a = arg64(L, 1), b = arg64(L, 2);
    if (b == 0) return luaL_error(L, "division by zero");
    if (u) shim_push_uint64(L, (uint64_t)a % (uint64_t)b);
    else shim_push_int64(L, b == -1 ? 0 : a % b);
    return 1;
}

static int i64_unm(lua_State *L)
{
    int64_t a = arg64(L, 1);
    if (is_u64(L, 1)) shim_push_uint64(L, (uint64_t)(0 - (uint64_t)a));
    else shim_push_int64(L, (int64_t)(0 - (uint64_t)a));
    return 1;
}

static int i64_eq(lua_State *L)
{
    lua_pushboolean(L, arg64(L, 1) == arg64(L, 2));
    return 1;
}

static int i64_lt(lua_State *L)
{
    int u = is_u64(L, 1) || is_u64(L, 2);
    int64_t a = arg64(L, 1), b = arg64(L, 2);
    lua_pushboolean(L, u ? (uint64_t)a < (uint64_t)b : a < b);
    return 1;
}

static int i64_le(lua_State *L)
{
    int u = is_u64(L, 1) || is_u64(L, 2);
    int64_t a = arg64(L, 1), b = arg64(L, 2);
    lua_pushboolean(L, u ? (uint64_t)a <= (uint64_t)b : a <= b);
    return 1;
}

static int i64_tostring(lua_State *L)
{
    char buf[32];
    int64_t a = arg64(L, 1);
    if (is_u64(L, 1)) snprintf(buf, sizeof buf, "%llu", (unsigned long long)a);
    else snprintf(buf, sizeof buf, "%lld", (long long)a);
    lua_pushstring(L, buf);
    return 1;
}

static int i64_tonumber(lua_State *L)
{
    int64_t a = arg64(L, 1);
    lua_pushnumber(L, is_u64(L, 1) ? (double)(uint64_t)a : (double)a);
    return 1;
}

static int i64_new(lua_State *L)
{
    int64_t v = 0;
    if (lua_type(L, 1) == LUA_TSTRING) v = (int64_t)strtoll(lua_tostring(L, 1), NULL, 10);
    else if (!lua_isnoneornil(L, 1)) v = arg64(L, 1);
    shim_push_int64(L, v);
    return 1;
}

static int u64_new(lua_State *L)
{
    int64_t v = 0;
    if (lua_type(L, 1) == LUA_TSTRING) v = (int64_t)strtoull(lua_tostring(L, 1), NULL, 10);
    else if (!lua_isnoneornil(L, 1)) v = arg64(L, 1);
    shim_push_uint64(L, (uint64_t)v);
    return 1;
}

static void make_64_metatable(lua_State *L, void *key, const char *libname, lua_CFunction ctor)
{
    static const luaL_Reg meta[] = {
        {"__add", i64_add}, {"__sub", i64_sub}, {"__mul", i64_mul}, {"__div", i64_div},
        {"__mod", i64_mod}, {"__unm", i64_unm}, {"__eq", i64_eq}, {"__lt", i64_lt},
        {"__le", i64_le}, {"__tostring", i64_tostring}, {NULL, NULL}};
    lua_pushlightuserdata(L, key);
    lua_newtable(L);
    for (const luaL_Reg *r = meta; r->name; r++) {
        lua_pushcfunction(L, r->func);
        lua_setfield(L, -2, r->name);
    }
    /* methods: v:tonum(), v:tostring() */
    lua_newtable(L);
    lua_pushcfunction(L, i64_tonumber);
    lua_setfield(L, -2, "tonum");
    lua_pushcfunction(L, i64_tostring);
    lua_setfield(L, -2, "tostring");
    lua_setfield(L, -2, "__index");
    lua_rawset(L, LUA_REGISTRYINDEX);

    /* global library: int64.new(x), int64.tonum(v), int64.tostring(v) */
    lua_newtable(L);
    lua_pushcfunction(L, ctor);
    lua_setfield(L, -2, "new");
    lua_pushcfunction(L, i64_tonumber);
    lua_setfield(L, -2, "tonum");
    lua_pushcfunction(L, i64_tostring);
    lua_setfield(L, -2, "tostring");
    lua_setfield(L, LUA_GLOBALSINDEX, libname);
}

/* ------------------------------------------------------------------ */
/* Value types (tables with a metatable defined by the prelude)         */
/* ------------------------------------------------------------------ */

/* The field names of each kind come from the runtime's table of value types
 * (shim_define_value); they are kept as Lua strings, so that pushing and
 * reading a value creates no key string (which could run a collection step). */

/* Pushes the field-name array of kind (nil when the kind is not defined); returns its length. */
static int push_fields(lua_State *L, int kind)
{
    lua_pushlightuserdata(L, &KEY_FIELDS);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_rawgeti(L, -1, kind);
    lua_remove(L, -2);
    return lua_istable(L, -1) ? (int)lua_objlen(L, -1) : 0;
}

/* Defines the fields of a value kind (n of them, at most 4); called while the VM is set up. */
SHIM_EXPORT void shim_define_value(lua_State *L, int kind, int n, const char *f0, const char *f1,
                                   const char *f2, const char *f3)
{
    const char *f[4] = {f0, f1, f2, f3};
    if (n > 4) n = 4;
    lua_pushlightuserdata(L, &KEY_FIELDS);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_createtable(L, n, 0);
    for (int i = 0; i < n; i++) {
        lua_pushstring(L, f[i]);
        lua_rawseti(L, -2, i + 1);
    }
    lua_rawseti(L, -2, kind);
    lua_pop(L, 1);
}

/* Stores the table on top as the metatable of kind; pops it. */
SHIM_EXPORT void shim_set_value_metatable(lua_State *L, int kind)
{
    lua_pushlightuserdata(L, &KEY_VALUES);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, kind);
    lua_pop(L, 2);
}

/* Pushes the table kind -> metatable of the value types (the FFI path builds and checks values with it). */
SHIM_EXPORT void shim_push_value_metatables(lua_State *L)
{
    lua_pushlightuserdata(L, &KEY_VALUES);
    lua_rawget(L, LUA_REGISTRYINDEX);
}

static void push_value(lua_State *L, int kind, const float *v)
{
    int n = push_fields(L, kind);
    lua_createtable(L, 0, n);
    for (int i = 0; i < n && i < 4; i++) {
        lua_rawgeti(L, -2, i + 1);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    lua_remove(L, -2);
    lua_pushlightuserdata(L, &KEY_VALUES);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_rawgeti(L, -1, kind);
    lua_remove(L, -2);
    if (lua_istable(L, -1)) lua_setmetatable(L, -2);
    else lua_pop(L, 1);
}

/* The value kind of the value at idx (0 when it is none of them). */
SHIM_EXPORT int shim_value_kind(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TTABLE || !lua_getmetatable(L, idx)) return 0;
    lua_pushlightuserdata(L, &KEY_VALUES);
    lua_rawget(L, LUA_REGISTRYINDEX);
    int kind = 0, kinds = (int)lua_objlen(L, -1);
    for (int k = 1; k <= kinds && !kind; k++) {
        lua_rawgeti(L, -1, k);
        if (lua_rawequal(L, -1, -3)) kind = k;
        lua_pop(L, 1);
    }
    lua_pop(L, 2);
    return kind;
}

/* Reads the components of the value table at idx (missing fields read 0). */
SHIM_EXPORT void shim_read_value(lua_State *L, int idx, int kind, float *out)
{
    if (idx < 0) idx = lua_gettop(L) + idx + 1;
    for (int i = 0; i < 4; i++) out[i] = 0;
    int n = push_fields(L, kind);
    for (int i = 0; i < n && i < 4; i++) {
        lua_rawgeti(L, -1, i + 1);
        lua_rawget(L, idx);
        out[i] = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
}

/* ------------------------------------------------------------------ */
/* Codec modules without a native library here: empty module tables    */
/* ------------------------------------------------------------------ */

static int open_empty(lua_State *L, const char *name)
{
    lua_newtable(L);
    lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
    lua_pushvalue(L, -2);
    lua_setfield(L, -2, name);
    lua_pop(L, 1);
    return 1;
}

SHIM_EXPORT int luaopen_pb(lua_State *L) { return open_empty(L, "pb"); }
SHIM_EXPORT int luaopen_sproto_core(lua_State *L) { return open_empty(L, "sproto.core"); }
SHIM_EXPORT int luaopen_protobuf_c(lua_State *L) { return open_empty(L, "protobuf.c"); }

/* ------------------------------------------------------------------ */
/* Protected entries for managed code                                  */
/* ------------------------------------------------------------------ */

/* Each runs its operation under lua_pcall and returns 0 with the result
 * pushed, or the error status with the error value pushed in its place. The
 * operation's arguments travel in a struct on the C stack. */
enum { P_LSTRING, P_TABLE, P_HOSTFN, P_CFUNCTION, P_OBJECT, P_INT64, P_UINT64, P_VALUE,
       P_TOSTRING, P_GC, P_INITCLASS, P_THREAD, P_LOAD };

typedef struct pargs {
    int op, i, j, result;
    const char *s;
    size_t len;
    void *p;
    int64_t v;
    float f[4];
} pargs;

static int protected_op(lua_State *L)
{
    pargs *a = (pargs *)lua_touserdata(L, 1);
    switch (a->op) {
    case P_LSTRING: lua_pushlstring(L, a->s, a->len); return 1;
    case P_TABLE: lua_createtable(L, a->i, a->j); return 1;
    case P_HOSTFN: push_hostfn(L, (host_fn)a->p); return 1;
    case P_CFUNCTION: lua_pushcfunction(L, (lua_CFunction)a->p); return 1;
    case P_OBJECT: new_object(L, a->i, a->j); return 1;
    case P_INT64: push_64(L, a->v, &KEY_INT64); return 1;
    case P_UINT64: push_64(L, a->v, &KEY_UINT64); return 1;
    case P_VALUE: push_value(L, a->i, a->f); return 1;
    case P_TOSTRING:   /* a copy of the value is argument 2: converted there, not in the caller's slot */
        lua_settop(L, 2);
        lua_tolstring(L, 2, NULL);
        return 1;
    case P_GC: a->result = lua_gc(L, a->i, a->j); return 0;
    case P_INITCLASS: lua_settop(L, 2); init_class(L, a->s); return 0;
    case P_THREAD: lua_newthread(L); return 1;
    /* the load's own status goes to result: the chunk or its syntax error is the one result */
    case P_LOAD: a->result = luaL_loadbuffer(L, a->s, a->len, (const char *)a->p); return 1;
    default: return 0;
    }
}

/* Runs a->op with the n values on top as its further arguments (they are consumed). */
static int run_protected(lua_State *L, pargs *a, int n, int nresults)
{
    lua_pushlightuserdata(L, &KEY_PROTECT);
    lua_rawget(L, LUA_REGISTRYINDEX);
    lua_pushlightuserdata(L, a);
    if (n > 0) {
        lua_insert(L, -2 - n);
        lua_insert(L, -2 - n);
    }
    return lua_pcall(L, 1 + n, nresults, 0);
}

SHIM_EXPORT int shim_p_pushlstring(lua_State *L, const char *s, size_t len)
{
    pargs a = {0};
    a.op = P_LSTRING; a.s = s; a.len = len;
    return run_protected(L, &a, 0, 1);
}

SHIM_EXPORT int shim_p_createtable(lua_State *L, int narr, int nrec)
{
    pargs a = {0};
    a.op = P_TABLE; a.i = narr; a.j = nrec;
    return run_protected(L, &a, 0, 1);
}

SHIM_EXPORT int shim_p_push_hostfn(lua_State *L, host_fn fn)
{
    pargs a = {0};
    a.op = P_HOSTFN; a.p = (void *)fn;
    return run_protected(L, &a, 0, 1);
}

SHIM_EXPORT int shim_p_push_cfunction(lua_State *L, lua_CFunction fn)
{
    pargs a = {0};
    a.op = P_CFUNCTION; a.p = (void *)fn;
    return run_protected(L, &a, 0, 1);
}

/* Pushes a new object userdata carrying index, with the metatable at registry ref mtref. */
SHIM_EXPORT int shim_p_new_object(lua_State *L, int index, int mtref)
{
    pargs a = {0};
    a.op = P_OBJECT; a.i = index; a.j = mtref;
    return run_protected(L, &a, 0, 1);
}

SHIM_EXPORT int shim_p_push_int64(lua_State *L, int64_t v)
{
    pargs a = {0};
    a.op = P_INT64; a.v = v;
    return run_protected(L, &a, 0, 1);
}

SHIM_EXPORT int shim_p_push_uint64(lua_State *L, uint64_t v)
{
    pargs a = {0};
    a.op = P_UINT64; a.v = (int64_t)v;
    return run_protected(L, &a, 0, 1);
}

SHIM_EXPORT int shim_p_push_value(lua_State *L, int kind, float x, float y, float z, float w)
{
    pargs a = {0};
    a.op = P_VALUE; a.i = kind; a.f[0] = x; a.f[1] = y; a.f[2] = z; a.f[3] = w;
    return run_protected(L, &a, 0, 1);
}

/* Pushes the text of the string or number at idx. */
SHIM_EXPORT int shim_p_tostring(lua_State *L, int idx)
{
    pargs a = {0};
    a.op = P_TOSTRING;
    lua_pushvalue(L, idx);
    return run_protected(L, &a, 1, 1);
}

/* lua_gc; the result goes to *result. */
SHIM_EXPORT int shim_p_gc(lua_State *L, int what, int data, int *result)
{
    pargs a = {0};
    a.op = P_GC; a.i = what; a.j = data;
    int status = run_protected(L, &a, 0, 0);
    if (result) *result = a.result;
    return status;
}

/* Fills the class table on top of the stack with the runtime's fields. */
SHIM_EXPORT int shim_p_init_class(lua_State *L, const char *name)
{
    pargs a = {0};
    a.op = P_INITCLASS; a.s = name;
    lua_pushvalue(L, -1);
    return run_protected(L, &a, 1, 0);
}

/* luaL_loadbuffer, protected: the parser runs protected inside the VM, but the collection step
 * that follows it does not, and a finaliser run there may raise. Returns the load's status (or the
 * error status of that finaliser), with the chunk or the error value pushed. */
SHIM_EXPORT int shim_p_loadbuffer(lua_State *L, const char *buf, size_t len, const char *name)
{
    pargs a = {0};
    a.op = P_LOAD; a.s = buf; a.len = len; a.p = (void *)name;
    int status = run_protected(L, &a, 0, 1);
    return status != 0 ? status : a.result;
}

SHIM_EXPORT int shim_p_newthread(lua_State *L)
{
    pargs a = {0};
    a.op = P_THREAD;
    return run_protected(L, &a, 0, 1);
}

/* ------------------------------------------------------------------ */
/* Set-up of a new state                                               */
/* ------------------------------------------------------------------ */

SHIM_EXPORT void shim_open(lua_State *L)
{
    /* References are small integers read on every host call of a script function. Left alone,
     * which of them sit in the registry's array part and which in its slower hash part depends on
     * when the table last grew. The first 1024 are made free-list entries now (registry[0] is the
     * list head of luaL_ref, each entry holds the next): they are handed out in order and, being
     * live values, keep their place in the array part. */
    if (lua_objlen(L, LUA_REGISTRYINDEX) == 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, 0);
        int listed = !lua_isnil(L, -1);
        lua_pop(L, 1);
        if (!listed) {
            for (int i = 1024; i >= 1; i--) {
                lua_pushinteger(L, i == 1024 ? 0 : i + 1);
                lua_rawseti(L, LUA_REGISTRYINDEX, i);
            }
            lua_pushinteger(L, 1);
            lua_rawseti(L, LUA_REGISTRYINDEX, 0);
        }
    }

    gc_queue *q = (gc_queue *)calloc(1, sizeof(gc_queue));
    lua_pushlightuserdata(L, &KEY_GCQUEUE);
    lua_pushlightuserdata(L, q);
    lua_rawset(L, LUA_REGISTRYINDEX);

    lua_pushlightuserdata(L, &KEY_VALUES);
    lua_newtable(L);
    lua_rawset(L, LUA_REGISTRYINDEX);

    lua_pushlightuserdata(L, &KEY_FIELDS);
    lua_newtable(L);
    lua_rawset(L, LUA_REGISTRYINDEX);

    lua_pushlightuserdata(L, &KEY_PROTECT);
    lua_pushcfunction(L, protected_op);
    lua_rawset(L, LUA_REGISTRYINDEX);

    make_64_metatable(L, &KEY_INT64, "int64", i64_new);
    make_64_metatable(L, &KEY_UINT64, "uint64", u64_new);
}

/* Closes the state and frees what shim_open allocated. */
SHIM_EXPORT void shim_close(lua_State *L)
{
    gc_queue *q = get_queue(L);
    lua_close(L);
    if (q) {
        free(q->items);
        free(q);
    }
}

/* ------------------------------------------------------------------ */
/* Object reads of the generated glue                                  */
/* ------------------------------------------------------------------ */

/* The object userdata at idx, or NULL when the value is not one. The host reads
 * its slot and its owner (the host's number of the VM, kept in the last field,
 * written by the host after shim_new_object) in place: one call per argument. */
SHIM_EXPORT host_ud *shim_host_object(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(host_ud)) return NULL;
    host_ud *ud = (host_ud *)lua_touserdata(L, idx);
    return ud->magic == HOST_MAGIC && ud->check == ~ud->index ? ud : NULL;
}

/* Pushes the key that marks our class tables (class[key] == true), for the fast
 * paths written in Lua that tell an object userdata by its metatable. */
SHIM_EXPORT void shim_push_hostmark(lua_State *L)
{
    lua_pushlightuserdata(L, &KEY_HOSTMARK);
}

/* ------------------------------------------------------------------ */
/* Reads and calls of the host, one native call each                   */
/* ------------------------------------------------------------------ */

/* The first n arguments of a host call: a[0..n), numbers, but argument i a boolean (true when
 * not 0) when bit i of booleans is set. */
static void push_values(lua_State *L, int n, int booleans, const double *a)
{
    for (int i = 0; i < n; i++) {
        if (booleans >> i & 1) lua_pushboolean(L, a[i] != 0);
        else lua_pushnumber(L, a[i]);
    }
}

/* Starts a host call of a script function: pushes the error handler and the function (registry
 * references handler and fn), then the call's first n arguments (as push_values), and returns
 * the stack level before them. */
SHIM_EXPORT int shim_begin_call(lua_State *L, int handler, int fn, int n, int booleans,
                                const double *a)
{
    int top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
    push_values(L, n, booleans, a);
    return top;
}

/* A whole host call of at most four number or boolean arguments, in one crossing: what
 * shim_begin_call and shim_pcall_from do together. Returns the stack level before the handler
 * in the high 32 bits and the call's status in the low 32. */
SHIM_EXPORT int64_t shim_call_values(lua_State *L, int handler, int fn, int n, int booleans,
                                     const double *a)
{
    int top = shim_begin_call(L, handler, fn, n, booleans, a);
    int status = lua_pcall(L, n, LUA_MULTRET, top + 1);
    return (int64_t)top << 32 | (uint32_t)status;
}

/* Runs the call begun at stack level base (error handler at base + 1, function at base + 2),
 * every value above the function its argument, keeping all results. */
SHIM_EXPORT int shim_pcall_from(lua_State *L, int base)
{
    return lua_pcall(L, lua_gettop(L) - base - 2, LUA_MULTRET, base + 1);
}
